namespace Engine.Core;

/// <summary>
/// Copies engine objects. Scene objects are deep-copied by the registered copier
/// (the template system provides it); other objects are copied by their own <see cref="ICopyable"/>.
/// </summary>
public static class Instantiator
{
    /// <summary>Deep copy of a scene object hierarchy; installed by the content layer.</summary>
    public static Func<SceneObject, Transform?, bool, SceneObject>? sceneCopier;

    public static EngineObject Copy(EngineObject original, Transform? parent, bool worldPositionStays)
    {
        if (!EngineObject.Exists(original)) throw new ArgumentException("The object to instantiate is null or destroyed.");
        switch (original)
        {
            case SceneObject so:
                return CopyScene(so, parent, worldPositionStays);
            case Component c:
            {
                var copy = CopyScene(c.sceneObject, parent, worldPositionStays);
                var index = Array.IndexOf(c.sceneObject.GetComponents<Component>(), c);
                return copy.GetComponents<Component>()[index];
            }
            case ICopyable cp:
            {
                var copy = cp.CopyObject();
                copy.name = original.name + "(Clone)";
                return copy;
            }
            default:
                throw new NotSupportedException($"Objects of type {original.GetType().Name} cannot be instantiated.");
        }
    }

    static SceneObject CopyScene(SceneObject so, Transform? parent, bool stays)
    {
        var copier = sceneCopier ?? throw new InvalidOperationException("No scene object copier is installed.");
        return copier(so, parent, stays);
    }
}

/// <summary>An asset that can make a copy of itself.</summary>
public interface ICopyable
{
    EngineObject CopyObject();
}
