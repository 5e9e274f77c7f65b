using System.Diagnostics;

namespace Engine.Core;

/// <summary>
/// The boot's clock: milliseconds since the process started (the runtime's own start included), and the
/// moments the boot's phases were first reached, so the log can show where boot time goes.
/// </summary>
public static class Startup
{
    public const string EngineReady = "engine";
    public const string Binding = "binding";
    public const string FirstBundle = "first bundle";
    public const string FirstFrame = "first frame";

    static readonly long g_processStart = ProcessStartTimestamp();
    static readonly List<(string phase, double ms)> g_marks = new();
    static readonly Lock g_lock = new();

    /// <summary>Milliseconds since the process started.</summary>
    public static double milliseconds => Stopwatch.GetElapsedTime(g_processStart).TotalMilliseconds;

    /// <summary>Milliseconds from the process start to the first line of the program (the runtime's start-up).</summary>
    public static double runtimeStart { get; private set; } = double.NaN;

    /// <summary>Called first thing by a program, so the runtime's own start-up can be told from the rest.</summary>
    public static void ProgramEntered()
    {
        if (double.IsNaN(runtimeStart)) runtimeStart = milliseconds;
    }

    /// <summary>Records the first time <paramref name="phase"/> is reached; later calls change nothing.</summary>
    public static void Mark(string phase)
    {
        var now = milliseconds;
        lock (g_lock)
        {
            foreach (var (p, _) in g_marks) if (p == phase) return;
            g_marks.Add((phase, now));
        }
    }

    /// <summary>
    /// One line of the phases reached so far, each with the time it took since the one before:
    /// "runtime start 61 ms, engine 140 ms, binding 52 ms, first bundle 9 ms, first frame 118 ms (380 ms in all)".
    /// </summary>
    public static string Describe()
    {
        (string phase, double ms)[] marks;
        lock (g_lock) marks = g_marks.OrderBy(m => m.ms).ToArray();
        var parts = new List<string>();
        var previous = 0.0;
        if (!double.IsNaN(runtimeStart))
        {
            parts.Add($"runtime start {runtimeStart:0} ms");
            previous = runtimeStart;
        }
        foreach (var (phase, ms) in marks)
        {
            parts.Add($"{phase} {ms - previous:0} ms");
            previous = ms;
        }
        return $"{string.Join(", ", parts)} ({previous:0} ms in all)";
    }

    /// <summary>Forgets the marks; for tests.</summary>
    public static void Reset()
    {
        lock (g_lock) g_marks.Clear();
    }

    static long ProcessStartTimestamp()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            var age = DateTime.Now - self.StartTime;
            return Stopwatch.GetTimestamp() - (long)(age.TotalSeconds * Stopwatch.Frequency);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Where the start time cannot be read, the clock starts with the engine.
            return Stopwatch.GetTimestamp();
        }
    }
}
