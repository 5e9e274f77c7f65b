namespace Engine.Core;

/// <summary>The kinds of log line, with the engine's numeric values.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Where log lines go: the console, a file, the in-game viewer.</summary>
public interface ILogSink
{
    void Write(LogType type, string message);
}

/// <summary>
/// An error whose text identifies it, written once: a script error raised every frame would otherwise bury
/// every other line.
/// </summary>
public interface IReportedOnce { }

/// <summary>The engine log: plain, warning and error lines, all switched by <see cref="enabled"/>.</summary>
public static class Log
{
    static readonly List<ILogSink> g_sinks = new();
    static readonly object g_lock = new();
    static readonly Queue<(LogType type, string message)> g_fromOtherThreads = new();
    static readonly List<(LogType type, string message)> g_delivering = new();
    static volatile int g_queued;
    static bool g_delivery;
    static int g_mainThread = Environment.CurrentManagedThreadId;

    /// <summary>Switches every line on or off.</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>Error and exception lines written since start (or since <see cref="ResetCounts"/>).</summary>
    public static int errorCount { get; private set; }

    /// <summary>
    /// Raised on the main thread for every line written (after the switch); the in-game viewer and tests listen
    /// here. Lines written on other threads (bundle work on the pool) arrive, in order, at the next frame step.
    /// </summary>
    public static event Action<LogType, string>? written;

    /// <summary>The thread that steps the frames; the frame loop sets it.</summary>
    internal static void SetMainThread() => g_mainThread = Environment.CurrentManagedThreadId;

    public static void AddSink(ILogSink sink) { lock (g_lock) g_sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (g_lock) g_sinks.Remove(sink); }

    public static void Info(string message) => Write(LogType.Log, message);
    public static void Warning(string message) => Write(LogType.Warning, message);
    public static void Error(string message) => Write(LogType.Error, message);
    public static void Exception(Exception e)
    {
        // A script error that repeats every frame is written once; the first line carries its traceback.
        if (e is IReportedOnce && !FirstReport(e.Message)) return;
        Write(LogType.Exception, e.ToString());
    }

    static readonly HashSet<string> g_reportedScriptErrors = new();

    static bool FirstReport(string message)
    {
        lock (g_lock)
        {
            // Bounded, so an error whose text changes every frame cannot grow the set without end.
            if (g_reportedScriptErrors.Count >= 1000) return !g_reportedScriptErrors.Contains(message);
            return g_reportedScriptErrors.Add(message);
        }
    }

    public static void Write(LogType type, string message)
    {
        if (!enabled) return;
        var onMainThread = Environment.CurrentManagedThreadId == g_mainThread;
        lock (g_lock)
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert) errorCount++;
            foreach (var s in g_sinks)
            {
                try { s.Write(type, message); }
                catch (IOException) { }
            }
            if (!onMainThread)
            {
                g_fromOtherThreads.Enqueue((type, message));
                g_queued = g_fromOtherThreads.Count;
                return;
            }
        }
        // Lines queued earlier by other threads come first, so listeners see them in the order they were written.
        DeliverQueued();
        written?.Invoke(type, message);
    }

    /// <summary>Hands the lines other threads wrote to the listeners; the frame loop calls it on the main thread.</summary>
    internal static void DeliverQueued()
    {
        // A listener that logs while queued lines are handed out does not start a second delivery.
        if (g_queued == 0 || g_delivery || Environment.CurrentManagedThreadId != g_mainThread) return;
        lock (g_lock)
        {
            g_delivering.AddRange(g_fromOtherThreads);
            g_fromOtherThreads.Clear();
            g_queued = 0;
        }
        g_delivery = true;
        try
        {
            foreach (var (type, message) in g_delivering) written?.Invoke(type, message);
        }
        finally
        {
            g_delivering.Clear();
            g_delivery = false;
        }
    }

    public static void ResetCounts()
    {
        lock (g_lock)
        {
            errorCount = 0;
            g_reportedScriptErrors.Clear();
        }
    }

    /// <summary>Removes every sink and listener; for tests.</summary>
    public static void ClearSinks()
    {
        lock (g_lock) { g_sinks.Clear(); written = null; g_fromOtherThreads.Clear(); g_queued = 0; }
    }

    internal static string Prefix(LogType type) => type switch
    {
        LogType.Error => "[error] ",
        LogType.Exception => "[exception] ",
        LogType.Assert => "[assert] ",
        LogType.Warning => "[warning] ",
        _ => "",
    };

    /// <summary>"[  1234 ms] " on the console; the file adds the frame: "[  1234 ms, frame 17] ".</summary>
    internal static string Stamp(bool withFrame)
    {
        var ms = (long)Startup.milliseconds;
        return withFrame ? $"[{ms,6} ms, frame {Time.frameCount}] " : $"[{ms,6} ms] ";
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogType type, string message)
    {
        var w = type == LogType.Log ? Console.Out : Console.Error;
        w.WriteLine(Log.Stamp(withFrame: false) + Log.Prefix(type) + message);
    }
}

/// <summary>Appends lines to a UTF-8 file, flushing each line so a crash loses nothing written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter m_writer;

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        m_writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(LogType type, string message) => m_writer.WriteLine(Log.Stamp(withFrame: true) + Log.Prefix(type) + message);

    public void Dispose() => m_writer.Dispose();
}
