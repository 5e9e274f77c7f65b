/*
 * Lays tweens and callbacks out on one timeline and turns the sequence's position into a local
 * position for each child tween. The building methods store items with a start time in seconds;
 * tweens and intervals also grow m_duration, which doubles as the append point. ApplyAt sorts the
 * items if needed, maps the position through yoyo and ease, and walks the items in the direction
 * time moved since m_lastTime. ApplyItem then fires the callbacks that were crossed and moves
 * child tweens with GotoFull.
 */
namespace Engine.Tweening;

using Engine.Core;

/// <summary>
/// A timeline of tweens, intervals and callbacks, played as one tween. Tweens added to a sequence are
/// driven by it alone; they start (take their start values) when the sequence reaches them.
/// Sequences run linear unless given an ease, which then shapes the whole timeline.
/// </summary>
public sealed class Sequence : Tween
{
    /// <summary>
    /// Holds either a tween or a callback, never both; order settles which comes first when start
    /// times are equal.
    /// </summary>
    struct Item
    {
        public Tween? tween;
        public Action? callback;
        public float at;
        public int order;
    }

    readonly List<Item> m_items = new();
    int m_nextOrder;
    /// <summary>
    /// Start of the tween added last, which Join reuses; adding a callback leaves it alone.
    /// </summary>
    float m_lastStart;
    /// <summary>
    /// Below zero so that the first step crosses a callback at time 0: -1 &lt; 0 &lt;= 0.
    /// </summary>
    float m_lastTime = -1f;
    bool m_sorted = true;

    public int itemCount => m_items.Count;

    public Sequence Append(Tween t)
    {
        if (!Adopt(t)) return this;
        AddItem(t, null, m_duration);
        m_duration += Span(t);
        return this;
    }

    /// <summary>Places <paramref name="t"/> to run alongside the element added last.</summary>
    public Sequence Join(Tween t)
    {
        if (!Adopt(t)) return this;
        AddItem(t, null, m_lastStart);
        // With a last start of 2 and a length of 5, joining a span of 4 gives max(5, 6) = 6.
        m_duration = Math.Max(m_duration, m_lastStart + Span(t));
        return this;
    }

    public Sequence Insert(float atPosition, Tween t)
    {
        if (!Adopt(t)) return this;
        atPosition = Math.Max(0f, atPosition);
        AddItem(t, null, atPosition);
        m_duration = Math.Max(m_duration, atPosition + Span(t));
        return this;
    }

    /// <summary>Adds <paramref name="t"/> at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween t)
    {
        if (!Adopt(t)) return this;
        var span = Span(t);
        // Must come before AddItem, or the new tween would be shifted as well.
        Shift(span);
        AddItem(t, null, 0f);
        m_duration += span;
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        if (m_active) m_duration += Math.Max(0f, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (!m_active) return this;
        interval = Math.Max(0f, interval);
        Shift(interval);
        m_duration += interval;
        return this;
    }

    /// <summary>
    /// A callback takes no time, so the next appended tween starts at the same moment.
    /// </summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(m_duration, callback);

    public Sequence PrependCallback(Action callback) => InsertCallback(0f, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!m_active || callback == null) return this;
        AddItem(null, callback, Math.Max(0f, atPosition));
        return this;
    }

    /// <summary>
    /// Takes the tween over from the runner; on false the caller must leave the timeline untouched.
    /// Null, the sequence itself or an inactive sequence are refused without a warning.
    /// </summary>
    bool Adopt(Tween t)
    {
        if (!m_active || t == null || t == this) return false;
        if (!t.m_active || t.m_sequence != null || t.m_started)
        {
            Log.Warning($"Tween {t.GetType().Name} was not added to the sequence: only new, live tweens that are in no other sequence can be.");
            return false;
        }
        Tweens.Detach(t);
        t.m_sequence = this;
        t.m_playing = true;
        // A tween inside a timeline must end; endless loops run once.
        if (t.m_loops < 0) t.m_loops = 1;
        return true;
    }

    /// <summary>
    /// Delay counts once, not per loop: delay 0.5, duration 2 and 3 loops give 6.5.
    /// </summary>
    static float Span(Tween t) => t.m_delay + t.m_duration * Math.Max(1, t.m_loops);

    void AddItem(Tween? t, Action? callback, float at)
    {
        m_items.Add(new Item { tween = t, callback = callback, at = at, order = m_nextOrder++ });
        if (t != null) m_lastStart = at;
        m_sorted = false;
    }

    void Shift(float by)
    {
        for (var i = 0; i < m_items.Count; i++)
        {
            // Item is a struct, so the changed copy has to be written back.
            var it = m_items[i];
            it.at += by;
            m_items[i] = it;
        }
        m_lastStart += by;
    }

    protected override void Initialize()
    {
        if (m_sorted) return;
        // List.Sort is not stable, hence the tie-break on order.
        m_items.Sort(static (a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.order.CompareTo(b.order));
        m_sorted = true;
    }

    internal override void ApplyAt(float position, int loopIndex, bool jump)
    {
        if (!m_sorted) Initialize();
        var yoyoBack = m_loopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        // On odd yoyo loops time is mirrored: length 4, position 1 shows time 3.
        var time = yoyoBack ? m_duration - position : position;
        if (m_ease != Ease.Unset && m_ease != Ease.Linear && m_duration > 0f)
            time = EaseCurves.Evaluate(m_ease, Math.Clamp(time / m_duration, 0f, 1f)) * m_duration;
        var previous = m_lastTime;
        // Direction comes from the mapped time, not m_backwards, so a yoyo's way back undoes items
        // last to first.
        var forward = time >= previous;
        if (forward)
        {
            // An item's callback may kill the sequence, so m_active is tested before each item.
            for (var i = 0; i < m_items.Count && m_active; i++) ApplyItem(m_items[i], previous, time, true, jump);
        }
        else
        {
            for (var i = m_items.Count - 1; i >= 0 && m_active; i--) ApplyItem(m_items[i], previous, time, false, jump);
        }
        // After a silent jump back to the start, callbacks at time 0 are due again.
        m_lastTime = jump && time <= 0f ? -1f : time;
    }

    void ApplyItem(in Item item, float previous, float time, bool forward, bool jump)
    {
        if (item.callback != null)
        {
            if (jump) return;
            // The ranges include one end only, so a callback at 2 fires on 1.9 to 2.0 but not
            // again on 2.0 to 2.1; going back, it fires on leaving 2.
            var crossed = forward ? previous < item.at && item.at <= time : time < item.at && item.at <= previous;
            if (crossed) item.callback();
            return;
        }
        var t = item.tween!;
        if (!t.m_active) return;
        var local = time - item.at - t.m_delay;
        // Not reached yet: starting it now would take its start values too early.
        if (local < 0f && !t.m_started) return;
        var span = t.m_duration * Math.Max(1, t.m_loops);
        var clamped = Math.Clamp(local, 0f, span);
        // Already shown there. A tween at its end but not yet complete still goes on when moving
        // forward, so that GotoFull can complete it.
        if (t.m_started && clamped == t.m_fullPosition && (clamped < span || t.m_complete || !forward)) return;
        // GotoFull reads this to decide whether reaching the end counts as completion.
        t.m_backwards = !forward;
        // Start callbacks may kill the tween or this sequence.
        if (!t.EnsureStarted() || !m_active) return;
        t.GotoFull(clamped, !jump);
    }

    /// <summary>Kills the tweens of the timeline along with it.</summary>
    internal void KillItems()
    {
        for (var i = 0; i < m_items.Count; i++)
        {
            var t = m_items[i].tween;
            if (t == null || !t.m_active) continue;
            // Unlinked first, so the tween no longer counts as sequenced when it is killed.
            t.m_sequence = null;
            Tweens.KillTween(t, true);
        }
    }

    internal override void Release()
    {
        base.Release();
        m_items.Clear();
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        m_items.Clear();
        m_nextOrder = 0;
        m_lastStart = 0f;
        m_lastTime = -1f;
        m_sorted = true;
    }
}
