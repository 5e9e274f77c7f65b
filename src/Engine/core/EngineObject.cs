namespace Engine.Core;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets.
/// A destroyed object stays a valid reference but counts as absent: test with <see cref="Exists"/>.
/// </summary>
public abstract class EngineObject
{
    string m_name = "";

    public string name { get => m_name; set => m_name = value ?? ""; }

    /// <summary>True once the object has been destroyed (immediately or at the end of a frame).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while a deferred destruction is queued for this object.</summary>
    internal bool destroyQueued;

    /// <summary>The absence rule: null or destroyed is absent.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!Exists(obj) || obj!.destroyQueued) return;
        obj.destroyQueued = true;
        EngineLoop.QueueDestroy(obj, 0f);
    }

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (!Exists(obj)) return;
        if (delay <= 0f) { Destroy(obj); return; }
        EngineLoop.QueueDestroy(obj!, delay);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Exists(obj)) return;
        obj!.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        OnDestroying();
        IsDestroyed = true;
        OnDestroyed();
    }

    /// <summary>Runs while the object is still alive, before it is marked destroyed.</summary>
    protected virtual void OnDestroying() { }

    /// <summary>Runs after the object is marked destroyed; release native resources here.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>
    /// Copies <paramref name="original"/>. Scene objects and components are deep-copied through
    /// <see cref="Instantiator"/>; the copy's root is named "NAME(Clone)".
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        (T)Instantiator.Copy(original, parent, worldPositionStays);

    public override string ToString() => $"{name} ({GetType().Name})";
}
