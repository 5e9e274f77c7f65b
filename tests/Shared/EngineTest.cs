using Engine.Core;

// The engine keeps its world in static state, so tests of one assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Tumble.Testing;

/// <summary>Base of tests that drive the engine: a fresh world and a manual clock per test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly List<(LogType type, string text)> logLines = new();

    protected EngineTest()
    {
        Log.ClearSinks();
        Log.enabled = true;
        Log.ResetCounts();
        Limits.Reset();
        EngineLoop.Reset(new ManualClock());
        Log.written += (t, m) => logLines.Add((t, m));
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    protected static void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) EngineLoop.Step(dt);
    }

    protected IEnumerable<string> Errors => logLines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    public virtual void Dispose()
    {
        EngineLoop.Reset(new ManualClock());
        Log.ClearSinks();
    }
}
