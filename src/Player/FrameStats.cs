using System.Diagnostics;
using Engine.Rendering;

namespace Player;

/// <summary>
/// What the steady frames of a run cost (--stats): draw calls, managed bytes allocated on the main thread and
/// wall time per frame, and how many frames were shown again instead of drawn, over the second half of the run
/// so that loading and first-use work stay out of it. The time means something only for runs that are not paced
/// (--fixed-dt).
/// </summary>
sealed class FrameStats
{
    readonly int m_frames;
    int m_from;
    long m_bytesAtFrom, m_bytesNow;
    long m_ticksAtFrom, m_ticksNow;
    long m_drawCalls;
    int m_maxDrawCalls;
    int m_counted;
    int m_repeatedAtFrom;

    public FrameStats(int frames) => m_frames = frames;

    /// <summary>Called after each frame is presented, with the number of frames run so far.</summary>
    public void AfterFrame(int count)
    {
        // Read every frame, so what runs after the last one (the state hash, the quit) stays out.
        m_bytesNow = GC.GetAllocatedBytesForCurrentThread();
        m_ticksNow = Stopwatch.GetTimestamp();
        if (m_from == 0 && count >= Math.Max(1, m_frames / 2))
        {
            m_from = count;
            m_bytesAtFrom = m_bytesNow;
            m_ticksAtFrom = m_ticksNow;
            m_repeatedAtFrom = Graphics.framesRepeated;
            return;
        }
        if (m_from == 0) return;
        m_counted++;
        m_drawCalls += Graphics.drawCalls;
        m_maxDrawCalls = Math.Max(m_maxDrawCalls, Graphics.drawCalls);
    }

    /// <summary>The log line, read by bench/frame-alloc.</summary>
    public string Describe()
    {
        if (m_counted == 0) return "Frame stats: too few frames (run 2 or more)";
        return $"Frame stats: {m_counted} frames, {(double)m_drawCalls / m_counted:0.#} draw calls (at most {m_maxDrawCalls}), "
            + $"{(double)(m_bytesNow - m_bytesAtFrom) / m_counted:0} B allocated per frame, "
            + $"{Stopwatch.GetElapsedTime(m_ticksAtFrom, m_ticksNow).TotalMilliseconds / m_counted:0.000} ms per frame, "
            + $"{Graphics.framesRepeated - m_repeatedAtFrom} shown again unchanged";
    }
}
