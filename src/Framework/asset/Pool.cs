namespace Framework.Pool;

/// <summary>A pool kept in the <see cref="PoolManager"/> registry.</summary>
public interface IPool
{
    string name { get; }
    Type poolType { get; }
    int Count { get; }
    void Create(int capacity = 64);
    void Clear();
}

/// <summary>Idle values of one kind, handed out oldest first; an empty pool makes a new value.</summary>
public sealed class Pool<T> : IPool where T : class, new()
{
    Queue<T> m_pool = new(64);

    public string name => typeof(T).Name;
    public Type poolType => typeof(T);
    public int Count => m_pool.Count;

    public void Create(int capacity = 64) => m_pool = new Queue<T>(Math.Max(0, capacity));

    public T Get() => m_pool.Count > 0 ? m_pool.Dequeue() : new T();

    /// <summary>Queues <paramref name="t"/>; null and values already idle are left out, so one value is never handed out twice.</summary>
    public void Release(T? t)
    {
        if (t == null || m_pool.Contains(t)) return;
        m_pool.Enqueue(t);
    }

    public T[] ToArray() => m_pool.ToArray();

    public void Clear() => m_pool.Clear();
}
