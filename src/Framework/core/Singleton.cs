using Engine.Core;

namespace Framework.Singleton;

/// <summary>
/// Base of the plain services: one instance per type, made on first use by the parameterless constructor.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    // The runtime runs a type initialiser exactly once, even when two threads reach it together.
    static class INSTANCE
    {
        internal static readonly T g_instance = new();

        // An explicit static constructor keeps the creation lazy (no early initialisation of the field).
        static INSTANCE() { }
    }

    public static T instance => INSTANCE.g_instance;

    protected Singleton() => Create();

    public virtual void Create() => Log.Info(string.Format("单例 {0} 实例化", typeof(T).Name));

    public virtual void Clear() { }
}
