namespace Framework.Event;

/// <summary>
/// One scheduler entry: a callback fired on the entry's own clock of game time, which adds up the deltas
/// it is given while not paused. While scheduled, its clock and flags live in the scheduler's lanes; once it
/// has left the schedule they are kept here.
/// </summary>
public abstract class ScheduleEvent
{
    internal const int Paused = 1;
    internal const int Stopped = 2;

    internal readonly float m_delayTime;
    internal readonly float m_maxTime;
    internal readonly Action? m_plainAction;
    readonly Action? m_overAction;

    // The scheduler holding the entry's state and its lane there; null once the entry has left it.
    internal Schedule? m_owner;
    internal int m_lane;

    float m_updateTime;
    float m_runTime;
    float m_realTime;
    int m_state;

    protected ScheduleEvent(float delayTime, float updateTime, float maxTime, Action? overAction, Action? plainAction = null)
    {
        m_plainAction = plainAction;
        m_delayTime = delayTime;
        m_updateTime = updateTime;
        m_maxTime = maxTime;
        m_overAction = overAction;
    }

    /// <summary>Interval between firings; a new value applies from the next due time on.</summary>
    public float updateTime
    {
        get => m_owner != null ? m_owner.LaneInterval(m_lane) : m_updateTime;
        set
        {
            if (m_owner != null) m_owner.SetLaneInterval(m_lane, value);
            else m_updateTime = value;
        }
    }

    /// <summary>Clock value at which the entry was last due; 0 before its first firing.</summary>
    public float runTime => m_owner != null ? m_owner.LaneRunTime(m_lane) : m_runTime;

    public float realTime => m_owner != null ? m_owner.LaneClock(m_lane) : m_realTime;
    public bool pause => (State & Paused) != 0;
    public bool play => !pause;
    public bool stop => (State & Stopped) != 0;

    int State => m_owner != null ? m_owner.LaneState(m_lane) : m_state;

    public void Pause() => SetPaused(true);
    public void Play() => SetPaused(false);

    /// <summary>Ends the entry; it is removed at the end of the next pass that reaches it.</summary>
    public void Stop()
    {
        if (m_owner != null) m_owner.StopLane(m_lane);
        else m_state |= Paused | Stopped;
    }

    void SetPaused(bool paused)
    {
        if (m_owner != null) m_owner.PauseLane(m_lane, paused);
        else m_state = paused ? m_state | Paused : m_state & ~Paused;
    }

    protected virtual void RunEvent() { }

    internal void Run() => RunEvent();

    /// <summary>The lifetime ran out in this pass: the entry stops and its over-callback runs.</summary>
    internal void End()
    {
        Stop();
        m_overAction?.Invoke();
    }

    /// <summary>Takes the entry's state back from the lane it is leaving.</summary>
    internal void Detach(float realTime, float runTime, float updateTime, int state)
    {
        m_realTime = realTime;
        m_runTime = runTime;
        m_updateTime = updateTime;
        m_state = state & (Paused | Stopped);
        m_owner = null;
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
