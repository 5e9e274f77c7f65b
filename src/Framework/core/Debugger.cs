using Engine.Core;

namespace Framework;

/// <summary>
/// The log level chosen at boot and the engine log's on/off switch. The level only decides the switch:
/// no line is filtered by its own kind.
/// </summary>
public sealed class Debugger : ILogHandler
{
    public enum LogLevel
    {
        Log = 0,
        Warning = 1,
        Assert = 2,
        Exception = 3,
        Error = 4,
        None = 5,
    }

    static LogLevel g_logLevel = LogLevel.Log;

    /// <summary>A slot the scripts may use; the host never installs a handler.</summary>
    public static ILogHandler? logHandler { get; set; }

    public static LogLevel logLevel { get => g_logLevel; set => g_logLevel = value; }

    /// <summary>The engine log's switch itself; setting it overrides what <see cref="Start"/> chose.</summary>
    public static bool logEnabled { get => Log.enabled; set => Log.enabled = value; }

    public static void Start(LogLevel level)
    {
        g_logLevel = level;
        Log.enabled = level != LogLevel.None;
    }

    public static LogLevel GetLogLevel(LogType type) => type switch
    {
        LogType.Error => LogLevel.Error,
        LogType.Assert => LogLevel.Assert,
        LogType.Warning => LogLevel.Warning,
        LogType.Log => LogLevel.Log,
        LogType.Exception => LogLevel.Exception,
        _ => LogLevel.None,
    };

    // The handler operations discard what they get: the engine log already writes every line.
    public void LogFormat(LogType logType, EngineObject? context, string format, params object[] args) { }

    public void LogException(Exception exception, EngineObject? context) { }
}
