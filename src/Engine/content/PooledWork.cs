namespace Engine.Content;

using Engine.Core;

/// <summary>
/// Work for the thread pool that does not cost a thread hop when its result is wanted at once: it is handed
/// to the pool at the next frame (or when first polled), and the main thread runs it itself when it asks
/// for the result before a pool thread has started it.
/// </summary>
internal sealed class PooledWork<T> : IPendingWork
{
    Func<T>? m_work;
    int m_claimed;
    bool m_queued;
    readonly TaskCompletionSource<T> m_done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="pending">Handed to the pool with the next frame's pending work; without it, at the first poll or <see cref="Start"/>.</param>
    public PooledWork(Func<T> work, bool pending = true)
    {
        m_work = work;
        if (pending) PendingWork.Add(this);
    }

    /// <summary>Hands the work to the pool (runs it here in a repeatable run); later calls do nothing.</summary>
    public void Start()
    {
        if (m_queued || Volatile.Read(ref m_claimed) != 0) return;
        m_queued = true;
        // A pool thread finishes at a frame the machine decides; a repeatable run must not depend on it.
        if (Application.repeatable) Run();
        else ThreadPool.UnsafeQueueUserWorkItem(static w => w.Run(), this, preferLocal: false);
    }

    void Run()
    {
        if (Interlocked.Exchange(ref m_claimed, 1) != 0) return;
        var work = m_work!;
        m_work = null;
        try { m_done.SetResult(work()); }
        catch (Exception e) { m_done.SetException(e); }
    }

    public bool isCompleted
    {
        get
        {
            Start();
            return m_done.Task.IsCompleted;
        }
    }

    /// <summary>The result; runs the work here when no pool thread has started it yet, else waits for it.</summary>
    public T result
    {
        get
        {
            Run();
            return m_done.Task.GetAwaiter().GetResult();
        }
    }
}

internal interface IPendingWork
{
    void Start();
}

/// <summary>Work made during a frame, handed to the pool at the start of the next one.</summary>
internal static class PendingWork
{
    static readonly List<IPendingWork> g_pending = new();

    // Without frames (tools, synchronous loads in a loop) the list would only grow: past a few entries they go at once.
    const int MaxPending = 64;

    public static void Add(IPendingWork w)
    {
        if (g_pending.Count >= MaxPending) StartAll();
        g_pending.Add(w);
    }

    public static void StartAll()
    {
        if (g_pending.Count == 0) return;
        foreach (var w in g_pending) w.Start();
        g_pending.Clear();
    }

    public static void Clear() => g_pending.Clear();
}
