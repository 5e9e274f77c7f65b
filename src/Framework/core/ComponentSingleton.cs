using Engine.Core;

namespace Framework.Singleton;

/// <summary>
/// Base of the service components: one registered instance per type, on a scene object named after the type
/// that survives scene changes. <see cref="instance"/> creates it when absent.
/// </summary>
public abstract class ComponentSingleton<T> : Behaviour where T : ComponentSingleton<T>
{
    static T? g_instance;

    public static T instance
    {
        get
        {
            if (!Exists(g_instance))
            {
                var owner = new SceneObject(typeof(T).Name);
                owner.MarkSurvive();
                // Awake runs inside AddComponent and registers the new component.
                g_instance = (T)owner.AddComponent(typeof(T));
            }
            return g_instance!;
        }
    }

    /// <summary>True when an instance is registered and not destroyed; never creates one.</summary>
    public static bool hasInstance => Exists(g_instance);

    protected override void Awake()
    {
        RegisterInstance();
        Create();
    }

    /// <summary>
    /// Makes this component the instance, unless one exists. A second component of the same type (one placed in a
    /// scene) is left alone, neither registered nor destroyed.
    /// </summary>
    protected void RegisterInstance()
    {
        if (Exists(g_instance)) return;
        sceneObject.name = typeof(T).Name;
        sceneObject.MarkSurvive();
        g_instance = sceneObject.GetComponent<T>();
    }

    public virtual void Create() => Log.Info(string.Format("单例 {0} 实例化", typeof(T).Name));

    public virtual void Clear() { }
}
