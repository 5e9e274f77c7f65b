using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Framework.Event;

/// <summary>
/// The scheduler's entries in parallel arrays, one lane per entry, so a pass advances the clocks and finds
/// the due entries a vector at a time and then calls only the callbacks that are due.
/// A pass plans a chunk of lanes ahead of its callbacks. A callback that reads or changes an entry the pass
/// has not reached yet first rolls the rest of the chunk back, so it sees that entry as it was before the
/// pass; the pass then plans again from the next lane.
/// </summary>
public sealed partial class Schedule
{
    const int Chunk = 64;
    // Lane flags beside the entry's own Paused and Stopped.
    const int Pending = 4;   // made since the last pass ended; free lanes carry it too
    const int Removing = 8;  // unscheduled: leaves at the end of the pass
    const int Late = 16;     // stopped after the pass went by: leaves when the next pass reaches it

    // Every array is at least Chunk lanes longer than m_count, so a chunk is read whole without bounds checks.
    float[] m_clock = new float[2 * Chunk];
    float[] m_runTime = new float[2 * Chunk];
    float[] m_due = new float[2 * Chunk];        // clock value of the next firing
    float[] m_limit = new float[2 * Chunk];      // latest clock value at which that firing still happens
    float[] m_interval = new float[2 * Chunk];
    float[] m_delay = new float[2 * Chunk];
    float[] m_lifeLimit = new float[2 * Chunk];  // the limit once the first firing is past
    float[] m_endAt = new float[2 * Chunk];      // clock value that ends the entry; NaN when it lives on
    int[] m_state = FreeStates(2 * Chunk);
    Action?[] m_actions = new Action?[2 * Chunk];
    ScheduleEvent?[] m_entries = new ScheduleEvent?[2 * Chunk];
    int m_count;
    int m_active;    // lanes below it are active, the rest up to m_count pending
    bool m_compact;  // a lane may have to leave at the end of the pass

    // The planned chunk: lanes up to m_cursor are reached; lanes after it up to m_planEnd are advanced but not
    // reached yet, and m_saved holds their clock, last and next due time and limit from before.
    readonly float[] m_saved = new float[4 * Chunk];
    int m_planStart;
    int m_planEnd;
    int m_cursor = -1;
    // Changes when a callback rolls the plan back or clears the schedule.
    int m_version;

    static int[] FreeStates(int lanes)
    {
        var states = new int[lanes];
        states.AsSpan().Fill(Pending);
        return states;
    }

    void Attach(ScheduleEvent e)
    {
        if (m_count + Chunk >= m_state.Length) Grow();
        var lane = m_count++;
        var delay = e.m_delayTime;
        var interval = e.updateTime;
        var max = e.m_maxTime;
        var lifeLimit = max <= 0f ? float.PositiveInfinity : max;
        // The first firing of a delayed entry does not consult the lifetime.
        var first = delay > 0f;
        m_clock[lane] = 0f;
        m_runTime[lane] = 0f;
        m_due[lane] = first ? delay : interval;
        m_limit[lane] = first ? float.PositiveInfinity : lifeLimit;
        m_interval[lane] = interval;
        m_delay[lane] = delay;
        m_lifeLimit[lane] = lifeLimit;
        m_endAt[lane] = max > 0f ? max : float.NaN;
        m_state[lane] = Pending;
        m_actions[lane] = e.m_plainAction;
        m_entries[lane] = e;
        e.m_lane = lane;
        e.m_owner = this;
    }

    void Grow()
    {
        RollBackUnreached();
        var lanes = m_state.Length;
        var size = lanes * 2;
        Array.Resize(ref m_clock, size);
        Array.Resize(ref m_runTime, size);
        Array.Resize(ref m_due, size);
        Array.Resize(ref m_limit, size);
        Array.Resize(ref m_interval, size);
        Array.Resize(ref m_delay, size);
        Array.Resize(ref m_lifeLimit, size);
        Array.Resize(ref m_endAt, size);
        Array.Resize(ref m_actions, size);
        Array.Resize(ref m_entries, size);
        Array.Resize(ref m_state, size);
        m_state.AsSpan(lanes).Fill(Pending);
    }

    // ---- what an entry reads and changes while it is scheduled ----

    internal float LaneClock(int lane) => Read(m_clock, lane);
    internal float LaneRunTime(int lane) => Read(m_runTime, lane);
    internal float LaneInterval(int lane) => Read(m_interval, lane);

    internal int LaneState(int lane)
    {
        Touch(lane);
        return m_state[lane];
    }

    float Read(float[] lanes, int lane)
    {
        Touch(lane);
        return lanes[lane];
    }

    internal void SetLaneInterval(int lane, float interval)
    {
        Touch(lane);
        m_interval[lane] = interval;
        if (!AwaitsFirstFiring(lane)) m_due[lane] = m_runTime[lane] + interval;
    }

    internal void PauseLane(int lane, bool paused)
    {
        Touch(lane);
        m_state[lane] = paused ? m_state[lane] | ScheduleEvent.Paused : m_state[lane] & ~ScheduleEvent.Paused;
    }

    internal void StopLane(int lane)
    {
        Touch(lane);
        var state = m_state[lane];
        // An entry the pass has gone by leaves only when the next pass reaches it stopped.
        if ((state & ScheduleEvent.Stopped) == 0 && lane < m_cursor) state |= Late;
        m_state[lane] = state | ScheduleEvent.Paused | ScheduleEvent.Stopped;
        m_compact = true;
    }

    void MarkRemoving(int lane)
    {
        m_state[lane] |= Removing;
        m_compact = true;
    }

    bool AwaitsFirstFiring(int lane) => m_runTime[lane] == 0f && m_delay[lane] > 0f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Touch(int lane)
    {
        if (lane > m_cursor && lane < m_planEnd) RollBack();
    }

    /// <summary>Restores the planned lanes the pass has not reached, if any are left.</summary>
    void RollBackUnreached()
    {
        if (m_planEnd > m_cursor + 1) RollBack();
    }

    void RollBack()
    {
        var from = m_cursor + 1;
        var at = from - m_planStart;
        var lanes = m_planEnd - from;
        var saved = m_saved.AsSpan();
        saved.Slice(at, lanes).CopyTo(m_clock.AsSpan(from));
        saved.Slice(Chunk + at, lanes).CopyTo(m_runTime.AsSpan(from));
        saved.Slice(2 * Chunk + at, lanes).CopyTo(m_due.AsSpan(from));
        saved.Slice(3 * Chunk + at, lanes).CopyTo(m_limit.AsSpan(from));
        m_planEnd = from;
        m_version++;
    }

    // ---- the pass ----

    // Kept out of Update, whose exception handler would otherwise make the walk keep its state on the stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Walk(float delta, int active, int clears)
    {
        for (var start = 0; start < active;)
        {
            var ends = Plan(start, Math.Min(start + Chunk, active), delta, out var fire);
            start = ends == 0 ? FireAll(start, fire) : FireAndEnd(start, fire, ends);
            if (m_clearCount != clears) return;
        }
    }

    /// <summary>Calls the due lanes of a chunk in which no lifetime ends; returns the lane to plan from next.</summary>
    // Out of line, so the loop keeps everything in registers instead of sharing them with the planning.
    [MethodImpl(MethodImplOptions.NoInlining)]
    int FireAll(int start, ulong fire)
    {
        var version = m_version;
        // Planned lanes lie within the arrays, and a callback that grows them rolls the plan back.
        ref var actions = ref MemoryMarshal.GetArrayDataReference(m_actions);
        for (; fire != 0; fire &= fire - 1)
        {
            var lane = start + BitOperations.TrailingZeroCount(fire);
            m_cursor = lane;
            // The common callback without arguments is called straight, without the virtual hop.
            var action = Unsafe.Add(ref actions, lane);
            if (action != null) action();
            else m_entries[lane]!.Run();
            if (m_version != version) break;
        }
        return m_planEnd;
    }

    /// <summary>A chunk in which lifetimes end: each entry fires, then ends, before the next is reached.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    int FireAndEnd(int start, ulong fire, ulong ends)
    {
        var version = m_version;
        for (var due = fire | ends; due != 0; due &= due - 1)
        {
            var bit = BitOperations.TrailingZeroCount(due);
            var lane = start + bit;
            m_cursor = lane;
            // Taken first: a callback that clears the schedule takes the lane away, and the entry still ends.
            var e = m_entries[lane]!;
            if ((fire >> bit & 1) != 0) Fire(lane);
            if ((ends >> bit & 1) != 0) e.End();
            if (m_version != version) break;
        }
        return m_planEnd;
    }

    void Fire(int lane)
    {
        var action = m_actions[lane];
        if (action != null) action();
        else m_entries[lane]!.Run();
    }

    /// <summary>
    /// Advances the clocks of the active lanes in [start, end) by one pass and moves the due times of those
    /// that fire; returns the lanes whose lifetime ends, and <paramref name="fire"/> the lanes that fire.
    /// </summary>
    ulong Plan(int start, int end, float delta, out ulong fire)
    {
        m_planStart = start;
        m_planEnd = end;
        m_cursor = start - 1;
        // Lanes from end to start + Chunk are pending or free, so the whole chunk is read and only they stay put.
        ref var clock = ref m_clock[start];
        ref var runTime = ref m_runTime[start];
        ref var due = ref m_due[start];
        ref var limit = ref m_limit[start];
        ref var interval = ref m_interval[start];
        ref var delay = ref m_delay[start];
        ref var lifeLimit = ref m_lifeLimit[start];
        ref var endAt = ref m_endAt[start];
        ref var state = ref m_state[start];
        ref var saved = ref m_saved[0];
        var step = new Vector<float>(delta);
        var never = new Vector<float>(float.PositiveInfinity);
        var idle = new Vector<int>(ScheduleEvent.Paused | Pending);
        ulong fires = 0, ends = 0;
        for (var k = 0; k < Chunk; k += Vector<float>.Count)
        {
            var at = (nuint)k;
            var active = Vector.Equals(Vector.LoadUnsafe(ref state, at) & idle, Vector<int>.Zero);
            var was = Vector.LoadUnsafe(ref clock, at);
            var ran = Vector.LoadUnsafe(ref runTime, at);
            var next = Vector.LoadUnsafe(ref due, at);
            var until = Vector.LoadUnsafe(ref limit, at);
            was.StoreUnsafe(ref saved, at);
            ran.StoreUnsafe(ref saved, at + Chunk);
            next.StoreUnsafe(ref saved, at + 2 * Chunk);
            until.StoreUnsafe(ref saved, at + 3 * Chunk);

            var now = Vector.ConditionalSelect(active, was + step, was);
            now.StoreUnsafe(ref clock, at);
            var firing = active & Vector.GreaterThanOrEqual(now, next) & Vector.LessThanOrEqual(now, until);
            var ending = active & Vector.GreaterThanOrEqual(now, Vector.LoadUnsafe(ref endAt, at));
            // An entry due again at its last due time (one that fires every pass) keeps its lane as it is.
            if (!Vector.EqualsAll(Vector.AndNot(firing, Vector.Equals(next, ran)), Vector<int>.Zero))
            {
                // Due times advance by one interval from the last due time, so missed firings catch up one per
                // pass; a delayed entry whose last due time comes back to 0 waits for its delay again.
                var wait = Vector.LoadUnsafe(ref delay, at);
                var last = Vector.ConditionalSelect(firing, next, ran);
                var again = firing & Vector.Equals(last, Vector<float>.Zero) & Vector.GreaterThan(wait, Vector<float>.Zero);
                var nextLimit = Vector.ConditionalSelect(firing, Vector.ConditionalSelect(again, never, Vector.LoadUnsafe(ref lifeLimit, at)), until);
                var nextDue = Vector.ConditionalSelect(firing, Vector.ConditionalSelect(again, wait, next + Vector.LoadUnsafe(ref interval, at)), next);
                StoreChanged(last, ran, ref runTime, at);
                StoreChanged(nextDue, next, ref due, at);
                StoreChanged(nextLimit, until, ref limit, at);
            }
            fires |= Bits(firing) << k;
            ends |= Bits(ending) << k;
        }
        fire = fires;
        return ends;
    }

    // Leaving unchanged lanes unwritten keeps a large schedule's pass from writing back memory for nothing.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void StoreChanged(Vector<float> values, Vector<float> was, ref float lanes, nuint at)
    {
        if (!Vector.EqualsAll(Vector.AsVectorInt32(values), Vector.AsVectorInt32(was))) values.StoreUnsafe(ref lanes, at);
    }

    static ulong Bits(Vector<int> lanes)
    {
        if (Vector<int>.Count == 8) return lanes.AsVector256().ExtractMostSignificantBits();
        if (Vector<int>.Count == 4) return lanes.AsVector128().ExtractMostSignificantBits();
        ulong bits = 0;
        for (var i = 0; i < Vector<int>.Count; i++)
            if (lanes[i] != 0) bits |= 1ul << i;
        return bits;
    }

    void EndWalk()
    {
        m_cursor = -1;
        m_planEnd = 0;
    }

    void AbandonWalk()
    {
        RollBackUnreached();
        // The failed pass counts for nothing: an entry stopped after it went by leaves when the next one reaches it.
        for (var lane = 0; lane < m_count; lane++) m_state[lane] &= ~Late;
        EndWalk();
    }

    void ActivatePending()
    {
        for (var lane = m_active; lane < m_count; lane++) m_state[lane] &= ~Pending;
        m_active = m_count;
    }

    // One compaction for everything that ended or was unscheduled, instead of a search and a shift per entry:
    // thirty thousand one-shots ending together would otherwise cost hundreds of millions of moves.
    // Lanes below reached were reached by the pass; a stopped one among them leaves unless it stopped late.
    void RemoveEnded(int reached)
    {
        var kept = 0;
        var stopped = false;
        for (var lane = 0; lane < m_count; lane++)
        {
            var state = m_state[lane];
            if ((state & Removing) != 0 || lane < reached && (state & (ScheduleEvent.Stopped | Late)) == ScheduleEvent.Stopped)
            {
                DetachLane(lane);
                continue;
            }
            state &= ~Late;
            stopped |= (state & ScheduleEvent.Stopped) != 0;
            if (kept != lane) MoveLane(lane, kept);
            m_state[kept] = state;
            kept++;
        }
        FreeLanes(kept);
        m_compact = stopped;
    }

    void MoveLane(int from, int to)
    {
        m_clock[to] = m_clock[from];
        m_runTime[to] = m_runTime[from];
        m_due[to] = m_due[from];
        m_limit[to] = m_limit[from];
        m_interval[to] = m_interval[from];
        m_delay[to] = m_delay[from];
        m_lifeLimit[to] = m_lifeLimit[from];
        m_endAt[to] = m_endAt[from];
        m_actions[to] = m_actions[from];
        var e = m_entries[to] = m_entries[from];
        e!.m_lane = to;
    }

    void DetachLane(int lane) => m_entries[lane]!.Detach(m_clock[lane], m_runTime[lane], m_interval[lane], m_state[lane]);

    /// <summary>Lanes from <paramref name="kept"/> on hold nothing; the schedule's entries end there.</summary>
    void FreeLanes(int kept)
    {
        var lanes = m_count - kept;
        Array.Clear(m_actions, kept, lanes);
        Array.Clear(m_entries, kept, lanes);
        m_state.AsSpan(kept, lanes).Fill(Pending);
        m_count = m_active = kept;
    }

    void ClearLanes()
    {
        RollBackUnreached();
        for (var lane = 0; lane < m_count; lane++) DetachLane(lane);
        FreeLanes(0);
        EndWalk();
        m_compact = false;
        m_version++;
    }
}
