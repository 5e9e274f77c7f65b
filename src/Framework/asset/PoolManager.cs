using Framework.Singleton;

namespace Framework.Pool;

/// <summary>The registry of record pools, by the full name of the pool's kind or by a name the caller gives.</summary>
public sealed class PoolManager : ComponentSingleton<PoolManager>
{
    Dictionary<string, IPool> m_pools = new(64);

    public int Count => m_pools.Count;
    public Dictionary<string, IPool> pools => m_pools;

    /// <summary>Starts an empty registry with room for <paramref name="capacity"/> pools.</summary>
    public void Create(int capacity = 64) => m_pools = new Dictionary<string, IPool>(Math.Max(0, capacity));

    static string KeyOf(Type t) => t.FullName ?? t.Name;

    /// <summary>The pool registered under T's key, made and registered when missing.</summary>
    public T Get<T>() where T : IPool, new() => Get<T>(KeyOf(typeof(T)));

    /// <summary>
    /// The pool registered under <paramref name="typeName"/> (T's key when empty). A pool of another kind under that key
    /// raises <see cref="InvalidCastException"/>.
    /// </summary>
    public T Get<T>(string typeName) where T : IPool, new()
    {
        var key = string.IsNullOrEmpty(typeName) ? KeyOf(typeof(T)) : typeName;
        if (m_pools.TryGetValue(key, out var found)) return (T)found;
        var pool = new T();
        m_pools[key] = pool;
        pool.Create(64);
        return pool;
    }

    public void Remove(IPool? t)
    {
        if (t != null) m_pools.Remove(KeyOf(t.GetType()));
    }

    public void Remove<T>() where T : IPool => m_pools.Remove(KeyOf(typeof(T)));

    public void Remove<T>(string typeName) where T : IPool =>
        m_pools.Remove(string.IsNullOrEmpty(typeName) ? KeyOf(typeof(T)) : typeName);

    public void Remove(string typeName)
    {
        if (!string.IsNullOrEmpty(typeName)) m_pools.Remove(typeName);
    }

    /// <summary>Empties every pool, then forgets them all.</summary>
    public override void Clear()
    {
        foreach (var p in m_pools.Values) p.Clear();
        m_pools.Clear();
    }
}
