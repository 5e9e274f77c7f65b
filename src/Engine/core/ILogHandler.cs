namespace Engine.Core;

/// <summary>A handler that formatted log calls and exceptions can be routed to.</summary>
public interface ILogHandler
{
    void LogFormat(LogType logType, EngineObject? context, string format, params object[] args);
    void LogException(Exception exception, EngineObject? context);
}
