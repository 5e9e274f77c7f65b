using Framework.Singleton;

namespace Framework.Event;

/// <summary>
/// Delayed and repeating callbacks in game time, advanced once per frame by the boot component.
/// Entries made during a pass become active at its end; ended and unscheduled entries are taken out by one
/// compaction after the walk, so a pass never copies its lanes and its cost stays flat per entry.
/// </summary>
public sealed partial class Schedule : Singleton<Schedule>
{
    const float MinDelay = 0.0001f;

    bool m_pause;
    bool m_stop;
    // Counts UnSchedule() calls, so a pass notices that a callback cleared everything.
    int m_clearCount;

    public bool play => !m_pause;
    public bool pause => m_pause;
    public bool stop => m_stop;

    public void Start()
    {
        m_pause = false;
        m_stop = false;
    }

    public void Pause() => m_pause = true;
    public void Play() => m_pause = false;

    public void Pause(ScheduleEvent? e) => e?.Pause();
    public void Play(ScheduleEvent? e) => e?.Play();

    /// <summary>Ends the entry at once; it is taken out at the end of the next pass.</summary>
    public void UnSchedule(ScheduleEvent? e)
    {
        if (e == null) return;
        e.Stop();
        if (e.m_owner == this) MarkRemoving(e.m_lane);
    }

    /// <summary>Drops every entry, active or pending, without running over-callbacks.</summary>
    public void UnSchedule()
    {
        ClearLanes();
        m_clearCount++;
    }

    /// <summary>One pass: every active entry advances by <paramref name="delta"/> seconds of game time.</summary>
    public void Update(float delta)
    {
        if (m_pause) return;
        var clears = m_clearCount;
        var reached = m_active;
        // A throwing callback leaves the pass there: the entries it had not reached keep their clocks, and
        // pending additions and removals wait for the next pass.
        try
        {
            Walk(delta, reached, clears);
        }
        catch
        {
            AbandonWalk();
            throw;
        }
        EndWalk();
        // After a clear none of the old lanes is left, so none of them ends by having been reached.
        if (m_clearCount != clears) reached = 0;
        ActivatePending();
        if (m_compact) RemoveEnded(reached);
    }

    ScheduleEvent Add(ScheduleEvent e)
    {
        Attach(e);
        return e;
    }

    static float Delay(float delayTime) => Math.Max(delayTime, MinDelay);
    static float Interval(float updateTime) => Math.Max(updateTime, 0f);
    static float Lifetime(float maxTime) => maxTime < 0f ? float.MaxValue : maxTime;

    // ---- one-shot entries: fire once when their clock reaches the delay ----

    public ScheduleEvent ScheduleOnce(float delayTime, Action action) =>
        Add(new EventAction(Delay(delayTime), 0f, Delay(delayTime), null, action));

    public ScheduleEvent ScheduleOnce<T>(float delayTime, Action<T> action, T t) =>
        Add(new EventActionT<T>(Delay(delayTime), 0f, Delay(delayTime), null, action, t));

    public ScheduleEvent ScheduleOnce<T, U>(float delayTime, Action<T, U> action, T t, U u) =>
        Add(new EventActionTU<T, U>(Delay(delayTime), 0f, Delay(delayTime), null, action, t, u));

    public ScheduleEvent ScheduleOnce<T, U, V>(float delayTime, Action<T, U, V> action, T t, U u, V v) =>
        Add(new EventActionTUV<T, U, V>(Delay(delayTime), 0f, Delay(delayTime), null, action, t, u, v));

    public ScheduleEvent ScheduleOnce<T, U, V, W>(float delayTime, Action<T, U, V, W> action, T t, U u, V v, W w) =>
        Add(new EventActionTUVW<T, U, V, W>(Delay(delayTime), 0f, Delay(delayTime), null, action, t, u, v, w));

    // ---- repeating entries with a first delay ----

    public ScheduleEvent ScheduleUpdate(float delayTime, Action action, float updateTime, float maxTime, Action? overAction = null) =>
        Add(new EventAction(Delay(delayTime), Interval(updateTime), Lifetime(maxTime), overAction, action));

    public ScheduleEvent ScheduleUpdate<T>(float delayTime, Action<T> action, float updateTime, float maxTime, T t, Action? overAction = null) =>
        Add(new EventActionT<T>(Delay(delayTime), Interval(updateTime), Lifetime(maxTime), overAction, action, t));

    public ScheduleEvent ScheduleUpdate<T, U>(float delayTime, Action<T, U> action, float updateTime, float maxTime, T t, U u, Action? overAction = null) =>
        Add(new EventActionTU<T, U>(Delay(delayTime), Interval(updateTime), Lifetime(maxTime), overAction, action, t, u));

    public ScheduleEvent ScheduleUpdate<T, U, V>(float delayTime, Action<T, U, V> action, float updateTime, float maxTime, T t, U u, V v, Action? overAction = null) =>
        Add(new EventActionTUV<T, U, V>(Delay(delayTime), Interval(updateTime), Lifetime(maxTime), overAction, action, t, u, v));

    public ScheduleEvent ScheduleUpdate<T, U, V, W>(float delayTime, Action<T, U, V, W> action, float updateTime, float maxTime, T t, U u, V v, W w, Action? overAction = null) =>
        Add(new EventActionTUVW<T, U, V, W>(Delay(delayTime), Interval(updateTime), Lifetime(maxTime), overAction, action, t, u, v, w));

    // ---- repeating entries without a delay: the first firing comes after one interval ----

    public ScheduleEvent ScheduleUpdate(Action action, float updateTime, float maxTime, Action? overAction = null) =>
        Add(new EventAction(0f, Interval(updateTime), Lifetime(maxTime), overAction, action));

    public ScheduleEvent ScheduleUpdate<T>(Action<T> action, float updateTime, float maxTime, T t, Action? overAction = null) =>
        Add(new EventActionT<T>(0f, Interval(updateTime), Lifetime(maxTime), overAction, action, t));

    public ScheduleEvent ScheduleUpdate<T, U>(Action<T, U> action, float updateTime, float maxTime, T t, U u, Action? overAction = null) =>
        Add(new EventActionTU<T, U>(0f, Interval(updateTime), Lifetime(maxTime), overAction, action, t, u));

    public ScheduleEvent ScheduleUpdate<T, U, V>(Action<T, U, V> action, float updateTime, float maxTime, T t, U u, V v, Action? overAction = null) =>
        Add(new EventActionTUV<T, U, V>(0f, Interval(updateTime), Lifetime(maxTime), overAction, action, t, u, v));

    public ScheduleEvent ScheduleUpdate<T, U, V, W>(Action<T, U, V, W> action, float updateTime, float maxTime, T t, U u, V v, W w, Action? overAction = null) =>
        Add(new EventActionTUVW<T, U, V, W>(0f, Interval(updateTime), Lifetime(maxTime), overAction, action, t, u, v, w));
}
