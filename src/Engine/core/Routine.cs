using System.Collections;

namespace Engine.Core;

/// <summary>Something a routine can yield to wait on until it reports it is done.</summary>
public interface IWaitCondition
{
    bool keepWaiting { get; }
}

/// <summary>What routines can yield besides null (next frame), another routine or a nested enumerator.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, false);
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, true);
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    public static Wait Until(Func<bool> predicate) => new WaitUntil(predicate);
    public static Wait While(Func<bool> predicate) => new WaitUntil(() => !predicate());

    internal sealed class WaitSeconds : Wait
    {
        public readonly float seconds;
        public readonly bool real;
        public WaitSeconds(float seconds, bool real) { this.seconds = seconds; this.real = real; }
    }

    internal sealed class WaitEndOfFrame : Wait { }

    internal sealed class WaitUntil : Wait
    {
        public readonly Func<bool> predicate;
        public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
    }
}

/// <summary>A frame routine: an enumerator resumed by the frame loop until it ends or its owner goes away.</summary>
public sealed class Routine : IWaitCondition
{
    enum Waiting { None, Frame, GameTime, RealTime, EndOfFrame, Condition, Predicate, Child }

    readonly Stack<IEnumerator> m_stack = new();
    Waiting m_waiting;
    double m_until;
    IWaitCondition? m_condition;
    Func<bool>? m_predicate;
    Routine? m_child;
    int m_waitFrame;

    internal readonly Behaviour owner;
    /// <summary>Places in the scheduler's list and in the owner's routines (-1: none), so both removals are O(1).</summary>
    internal int schedulerSlot = -1, ownerSlot = -1;
    public string? name { get; }
    public bool isDone { get; private set; }
    public bool keepWaiting => !isDone;

    internal Routine(Behaviour owner, string? name, IEnumerator body)
    {
        this.owner = owner;
        this.name = name;
        m_stack.Push(body);
    }

    internal bool waitsForEndOfFrame => m_waiting == Waiting.EndOfFrame;

    public void Stop()
    {
        if (isDone) return;
        isDone = true;
        // Disposing the bodies runs their finally blocks, so a stopped routine releases what it holds.
        while (m_stack.Count > 0)
        {
            try { (m_stack.Pop() as IDisposable)?.Dispose(); }
            catch (Exception e) { Log.Exception(e); }
        }
        owner.ForgetRoutine(this);
        RoutineScheduler.Remove(this);
    }

    /// <summary>Is the routine ready to run in the frame phase?</summary>
    internal bool ReadyInFrame()
    {
        // A wait set during a frame is never over in that same frame.
        if (m_waitFrame >= Time.frameCount) return false;
        switch (m_waiting)
        {
            case Waiting.Frame: return true;
            case Waiting.GameTime: return Time.timeAsDouble >= m_until;
            case Waiting.RealTime: return Time.realtimeSinceStartupAsDouble >= m_until;
            case Waiting.Condition: return !m_condition!.keepWaiting;
            case Waiting.Predicate: return m_predicate!();
            case Waiting.Child: return m_child!.isDone;
            default: return false;
        }
    }

    /// <summary>Runs the routine until its next yield.</summary>
    internal void Resume()
    {
        m_waiting = Waiting.None;
        while (!isDone)
        {
            if (!EngineObject.Exists(owner)) { Stop(); return; }
            var top = m_stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch { Stop(); throw; }
            if (isDone) return;
            if (!moved)
            {
                m_stack.Pop();
                if (m_stack.Count == 0) { Stop(); return; }
                continue;
            }
            if (SetWait(top.Current)) return;
        }
    }

    /// <summary>Sets what the routine waits for; false when it may go on at once (a nested enumerator).</summary>
    bool SetWait(object? yielded)
    {
        m_waitFrame = Time.frameCount;
        switch (yielded)
        {
            case null:
                m_waiting = Waiting.Frame; break;
            case Wait.WaitSeconds ws:
                m_waiting = ws.real ? Waiting.RealTime : Waiting.GameTime;
                m_until = (ws.real ? Time.realtimeSinceStartupAsDouble : Time.timeAsDouble) + ws.seconds;
                break;
            case Wait.WaitEndOfFrame:
                m_waiting = Waiting.EndOfFrame; break;
            case Wait.WaitUntil wu:
                if (wu.predicate()) { m_waiting = Waiting.Frame; break; }
                m_waiting = Waiting.Predicate; m_predicate = wu.predicate; break;
            case Routine child:
                m_waiting = Waiting.Child; m_child = child; break;
            case IWaitCondition cond:
                m_waiting = Waiting.Condition; m_condition = cond; break;
            case IEnumerator nested:
                m_stack.Push(nested); return false;
            default:
                // Any other value waits one frame, as a plain null would.
                m_waiting = Waiting.Frame; break;
        }
        RoutineScheduler.Add(this);
        return true;
    }
}

/// <summary>
/// The frame loop's list of waiting routines. Each routine knows its slot, so adding and removing one costs
/// the same with a hundred routines as with thousands; removal leaves a hole that the next run closes.
/// </summary>
internal static class RoutineScheduler
{
    static readonly List<Routine?> g_waiting = new();
    static readonly List<Routine> g_batch = new();
    static int g_holes;

    public static void Add(Routine r)
    {
        if (r.schedulerSlot >= 0) return;
        r.schedulerSlot = g_waiting.Count;
        g_waiting.Add(r);
    }

    public static void Remove(Routine r)
    {
        var i = r.schedulerSlot;
        if (i < 0) return;
        g_waiting[i] = null;
        r.schedulerSlot = -1;
        g_holes++;
    }

    public static void Clear()
    {
        foreach (var r in g_waiting) if (r != null) r.schedulerSlot = -1;
        g_waiting.Clear();
        g_batch.Clear();
        g_holes = 0;
    }

    /// <summary>Resumes the routines whose wait ended; endOfFrame picks the end-of-frame waiters instead.</summary>
    public static void Run(bool endOfFrame)
    {
        if (g_waiting.Count == 0) return;
        // Every routine's readiness is judged before any of them runs, so one resumed now cannot make another
        // ready in the same pass.
        g_batch.Clear();
        for (var i = 0; i < g_waiting.Count; i++)
            if (g_waiting[i] is { } r && (endOfFrame ? r.waitsForEndOfFrame : r.ReadyInFrame())) g_batch.Add(r);
        for (var i = 0; i < g_batch.Count; i++)
        {
            var r = g_batch[i];
            if (r.isDone) continue;
            Remove(r);
            try { r.Resume(); }
            catch (Exception e) { Log.Exception(e); }
        }
        g_batch.Clear();
        Compact();
    }

    static void Compact()
    {
        if (g_holes == 0) return;
        var w = 0;
        for (var i = 0; i < g_waiting.Count; i++)
        {
            if (g_waiting[i] is not { } r) continue;
            r.schedulerSlot = w;
            g_waiting[w++] = r;
        }
        g_waiting.RemoveRange(w, g_waiting.Count - w);
        g_holes = 0;
    }
}
