using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// Waits for the next frame: sleeps at microsecond precision where the system offers it, and spins only for
/// the last fraction of a millisecond that a sleep may overshoot. A whole-millisecond sleep with a spin after
/// it would burn up to a millisecond of a core every frame.
/// </summary>
internal static partial class FramePacer
{
    // What a sleep on a desktop kernel overshoots by, at most, in the common case (its timer slack and wake-up).
    const double SpinSeconds = 0.0002;
    static readonly bool g_microSleep = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>Returns when <paramref name="wall"/> reads <paramref name="due"/> seconds or later.</summary>
    public static void WaitUntil(Stopwatch wall, double due)
    {
        while (true)
        {
            var left = due - wall.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > SpinSeconds) Sleep(left - SpinSeconds);
            else Thread.SpinWait(20);
        }
    }

    static void Sleep(double seconds)
    {
        if (g_microSleep) usleep((uint)(seconds * 1e6));
        // Elsewhere the sleep is in whole milliseconds; what is left under one is spun.
        else if (seconds >= 0.001) Thread.Sleep((int)(seconds * 1000));
        else Thread.SpinWait(20);
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int usleep(uint microseconds);
}
