using System.Collections;

namespace Engine.Core;

/// <summary>
/// A component with an enabled switch, life-cycle hooks and frame routines.
/// Awake and OnEnable run inside AddComponent on an active object, or when the object first becomes active;
/// Start runs once before the first Update.
/// </summary>
public abstract class Behaviour : Component
{
    bool m_enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool registered;
    internal LoopSlots slots;
    internal List<Routine>? routines;

    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value || IsDestroyed) return;
            m_enabled = value;
            if (!sceneObject.activeInHierarchy || !awoken) return;
            if (value) Enable(); else Disable();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => !IsDestroyed && m_enabled && sceneObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    internal override void OnAttached()
    {
        if (sceneObject.activeInHierarchy) Activate();
    }

    internal override void OnObjectActivated() => Activate();

    internal override void OnObjectDeactivated()
    {
        StopAllRoutines();
        if (m_enabled && awoken) Disable();
    }

    void Activate()
    {
        if (!awoken)
        {
            awoken = true;
            Awake();
            if (IsDestroyed || !sceneObject.activeInHierarchy) return;
        }
        // A component added by another's Awake during activation is enabled once, not again by the activation walk.
        if (m_enabled && !registered) Enable();
    }

    void Enable()
    {
        EngineLoop.Register(this);
        OnEnable();
    }

    void Disable()
    {
        EngineLoop.Unregister(this);
        OnDisable();
    }

    internal void RunStart()
    {
        started = true;
        Start();
    }

    internal override void BeforeDestroy()
    {
        StopAllRoutines();
        if (registered)
        {
            EngineLoop.Unregister(this);
            OnDisable();
        }
        if (awoken) OnDestroy();
    }

    // ---- frame routines ----

    /// <summary>Starts a routine; it runs up to its first yield before this returns.</summary>
    public Routine StartRoutine(IEnumerator body) => StartRoutine(null, body);

    /// <summary>Starts a named routine that <see cref="StopRoutine(string)"/> can stop.</summary>
    public Routine StartRoutine(string? routineName, IEnumerator body)
    {
        if (!Exists(this) || !sceneObject.activeInHierarchy)
            throw new InvalidOperationException($"Routine cannot start: {sceneObject.name} is inactive.");
        var r = new Routine(this, routineName, body);
        routines ??= new List<Routine>();
        r.ownerSlot = routines.Count;
        routines.Add(r);
        try { r.Resume(); }
        catch (Exception e) { Log.Exception(e); }
        return r;
    }

    /// <summary>Starts the routine returned by the named parameterless method of this behaviour.</summary>
    [ScriptHidden]
    public Routine StartRoutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        var body = (IEnumerator?)m.Invoke(this, null) ?? throw new InvalidOperationException($"{methodName} returned no routine.");
        return StartRoutine(methodName, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.owner == this) routine.Stop();
    }

    public void StopRoutine(string routineName)
    {
        if (routines == null) return;
        // Backwards: a stopped routine's place is taken by the last one, which was already looked at.
        for (var i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count && routines[i].name == routineName) routines[i].Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        // Backwards, as in StopRoutine; one started by a stopping routine's finally block runs on.
        for (var i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count) routines[i].Stop();
    }

    /// <summary>Takes a stopped routine out of the list: the last one moves into its place.</summary>
    internal void ForgetRoutine(Routine r)
    {
        var i = r.ownerSlot;
        if (routines == null || i < 0) return;
        var last = routines[^1];
        routines[i] = last;
        last.ownerSlot = i;
        routines.RemoveAt(routines.Count - 1);
        r.ownerSlot = -1;
    }
}
