using System.Runtime.InteropServices;
using Framework.Singleton;

namespace Framework.Event;

/// <summary>
/// Delayed and repeating callbacks in game time, advanced once per frame by the boot component.
/// Entries made during a pass become active at its end; ended and unscheduled entries are taken out by one
/// compaction after the walk, so a pass never copies the list and its cost stays flat per entry.
/// </summary>
public sealed class Schedule : Singleton<Schedule>
{
    const float MinDelay = 0.0001f;

    readonly List<ScheduleEvent> m_schedule = new();
    readonly List<ScheduleEvent> m_willAdd = new();
    readonly List<ScheduleEvent> m_willRemove = new();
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
        m_willRemove.Add(e);
    }

    /// <summary>Drops every entry, active or pending, without running over-callbacks.</summary>
    public void UnSchedule()
    {
        m_schedule.Clear();
        m_willAdd.Clear();
        m_willRemove.Clear();
        m_clearCount++;
    }

    /// <summary>One pass: every active entry advances by <paramref name="delta"/> seconds of game time.</summary>
    public void Update(float delta)
    {
        if (m_pause) return;
        var clears = m_clearCount;
        // Callbacks cannot change the active list except by clearing it, which ends the walk at once,
        // so walking its storage directly is safe. A throwing callback leaves the pass here; pending
        // additions and removals wait for the next one (the entries marked so far end again then).
        var active = CollectionsMarshal.AsSpan(m_schedule);
        var ended = 0;
        for (var i = 0; i < active.Length; i++)
        {
            var e = active[i];
            var done = e.Step(delta);
            if (m_clearCount != clears) break;
            if (!done) continue;
            e.m_removing = true;
            ended++;
        }
        if (m_clearCount != clears) ended = 0;
        if (m_willAdd.Count > 0)
        {
            m_schedule.AddRange(m_willAdd);
            m_willAdd.Clear();
        }
        if (ended > 0 || m_willRemove.Count > 0) RemoveEnded();
    }

    // One compaction pass for everything that ended or was unscheduled, instead of a search and a shift per
    // entry: thirty thousand one-shots ending together would otherwise cost hundreds of millions of moves.
    // An entry is in the active list once, so an entry listed twice is still removed a single time.
    void RemoveEnded()
    {
        foreach (var e in m_willRemove) e.m_removing = true;
        var active = CollectionsMarshal.AsSpan(m_schedule);
        var kept = 0;
        for (var i = 0; i < active.Length; i++)
        {
            var e = active[i];
            if (e.m_removing) { e.m_removing = false; continue; }
            if (kept != i) active[kept] = e;
            kept++;
        }
        m_schedule.RemoveRange(kept, active.Length - kept);
        foreach (var e in m_willRemove) e.m_removing = false;
        m_willRemove.Clear();
    }

    ScheduleEvent Add(ScheduleEvent e)
    {
        m_willAdd.Add(e);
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
