/*
 * Checks how the debugger's level relates to the engine log's on/off switch. Start stores the
 * level and sets the switch, which is off for None alone among the levels tried here; after that,
 * level and switch change independently. The tests write through Log and read the captured
 * logLines to see what got through.
 */
using Engine.Core;

namespace Framework.Tests.Core;

public sealed class DebuggerTests : EngineTest
{
    /// <summary>
    /// The casts 5 and -1 lie outside the named kinds and must map to None instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(LogType.Error, Debugger.LogLevel.Error)]
    [InlineData(LogType.Assert, Debugger.LogLevel.Assert)]
    [InlineData(LogType.Warning, Debugger.LogLevel.Warning)]
    [InlineData(LogType.Log, Debugger.LogLevel.Log)]
    [InlineData(LogType.Exception, Debugger.LogLevel.Exception)]
    [InlineData((LogType)5, Debugger.LogLevel.None)]
    [InlineData((LogType)(-1), Debugger.LogLevel.None)]
    public void LogKindsMapToLevels(LogType type, Debugger.LogLevel level) =>
        Assert.Equal(level, Debugger.GetLogLevel(type));

    [Fact]
    public void StartWithNoneSwitchesTheWholeLogOff()
    {
        Debugger.Start(Debugger.LogLevel.None);
        Assert.False(Debugger.logEnabled);
        Log.Info("plain");
        Log.Error("error");
        Assert.Empty(logLines);
    }

    /// <summary>
    /// The level is no threshold: with Error set, info and warning lines are still written.
    /// </summary>
    [Fact]
    public void LevelErrorStillWritesPlainLines()
    {
        Debugger.Start(Debugger.LogLevel.Error);
        Log.Info("plain");
        Log.Warning("warning");
        Assert.Equal(new[] { "plain", "warning" }, logLines.Select(l => l.text));
    }

    [Fact]
    public void ChangingTheLevelAfterStartLeavesTheSwitch()
    {
        Debugger.Start(Debugger.LogLevel.Log);
        // Assigning the level only stores it; lines stop once logEnabled is set to false.
        Debugger.logLevel = Debugger.LogLevel.None;
        Assert.True(Log.enabled);
        Log.Info("still on");
        Debugger.logEnabled = false;
        Log.Info("off");
        Assert.Equal(new[] { "still on" }, logLines.Select(l => l.text));
        Assert.Equal(Debugger.LogLevel.None, Debugger.logLevel);
    }
}
