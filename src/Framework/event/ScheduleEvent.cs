using System.Runtime.CompilerServices;

namespace Framework.Event;

/// <summary>
/// One scheduler entry: a callback fired on the entry's own clock of game time, which adds up the deltas
/// it is given while not paused.
/// </summary>
public abstract class ScheduleEvent
{
    readonly float m_delayTime;
    float m_updateTime;
    readonly float m_maxTime;
    float m_runTime;
    float m_realTime;
    readonly Action? m_overAction;
    readonly Action? m_plainAction;
    bool m_pause;
    bool m_stop;

    /// <summary>Set by the scheduler while it takes ended entries out of its active list.</summary>
    internal bool m_removing;

    protected ScheduleEvent(float delayTime, float updateTime, float maxTime, Action? overAction, Action? plainAction = null)
    {
        m_plainAction = plainAction;
        m_delayTime = delayTime;
        m_updateTime = updateTime;
        m_maxTime = maxTime;
        m_overAction = overAction;
    }

    /// <summary>Interval between firings; a new value applies from the next due time on.</summary>
    public float updateTime { get => m_updateTime; set => m_updateTime = value; }

    /// <summary>Clock value at which the entry was last due; 0 before its first firing.</summary>
    public float runTime => m_runTime;

    public float realTime => m_realTime;
    public bool pause => m_pause;
    public bool play => !m_pause;
    public bool stop => m_stop;

    public void Pause() => m_pause = true;
    public void Play() => m_pause = false;

    /// <summary>Ends the entry; it is removed at the end of the next pass that reaches it.</summary>
    public void Stop()
    {
        m_pause = true;
        m_stop = true;
    }

    protected virtual void RunEvent() { }

    /// <summary>Advances the clock by one pass; true when the entry has ended.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Step(float delta)
    {
        if (m_pause) return m_stop;
        var clock = m_realTime += delta;
        var max = m_maxTime;
        // The first firing of a delayed entry does not consult the lifetime.
        var first = m_runTime == 0f && m_delayTime > 0f;
        var due = first ? m_delayTime : m_runTime + m_updateTime;
        if (clock >= due && (first || max <= 0f || clock <= max)) Fire(due);
        if (max > 0f && clock >= max) End();
        return m_stop;
    }

    // Due times advance by one interval from the last due time, so missed firings catch up one per pass.
    void Fire(float due)
    {
        m_runTime = due;
        // The common callback without arguments is called straight, without the virtual hop.
        if (m_plainAction != null) m_plainAction();
        else RunEvent();
    }

    void End()
    {
        m_pause = true;
        m_stop = true;
        m_overAction?.Invoke();
    }
}

public sealed class EventAction : ScheduleEvent
{
    internal EventAction(float delayTime, float updateTime, float maxTime, Action? overAction, Action? action)
        : base(delayTime, updateTime, maxTime, overAction, action) { }
}

public sealed class EventActionT<T> : ScheduleEvent
{
    readonly Action<T>? m_action;
    readonly T m_t;

    internal EventActionT(float delayTime, float updateTime, float maxTime, Action? overAction, Action<T>? action, T t)
        : base(delayTime, updateTime, maxTime, overAction)
    {
        m_action = action;
        m_t = t;
    }

    protected override void RunEvent() => m_action?.Invoke(m_t);
}

public sealed class EventActionTU<T, U> : ScheduleEvent
{
    readonly Action<T, U>? m_action;
    readonly T m_t;
    readonly U m_u;

    internal EventActionTU(float delayTime, float updateTime, float maxTime, Action? overAction, Action<T, U>? action, T t, U u)
        : base(delayTime, updateTime, maxTime, overAction)
    {
        m_action = action;
        m_t = t;
        m_u = u;
    }

    protected override void RunEvent() => m_action?.Invoke(m_t, m_u);
}

public sealed class EventActionTUV<T, U, V> : ScheduleEvent
{
    readonly Action<T, U, V>? m_action;
    readonly T m_t;
    readonly U m_u;
    readonly V m_v;

    internal EventActionTUV(float delayTime, float updateTime, float maxTime, Action? overAction, Action<T, U, V>? action, T t, U u, V v)
        : base(delayTime, updateTime, maxTime, overAction)
    {
        m_action = action;
        m_t = t;
        m_u = u;
        m_v = v;
    }

    protected override void RunEvent() => m_action?.Invoke(m_t, m_u, m_v);
}

public sealed class EventActionTUVW<T, U, V, W> : ScheduleEvent
{
    readonly Action<T, U, V, W>? m_action;
    readonly T m_t;
    readonly U m_u;
    readonly V m_v;
    readonly W m_w;

    internal EventActionTUVW(float delayTime, float updateTime, float maxTime, Action? overAction, Action<T, U, V, W>? action, T t, U u, V v, W w)
        : base(delayTime, updateTime, maxTime, overAction)
    {
        m_action = action;
        m_t = t;
        m_u = u;
        m_v = v;
        m_w = w;
    }

    protected override void RunEvent() => m_action?.Invoke(m_t, m_u, m_v, m_w);
}
