using BenchmarkDotNet.Attributes;
using Engine.Core;

namespace Bench;

/// <summary>
/// An idle frame of the sample game (game/, packed by the packer and booted as the Player boots it, on a manual
/// clock and the headless back end, its screen shown and settled): it should allocate nothing.
/// </summary>
[Config(typeof(FastConfig))]
public class SampleGameIdleBench
{
    SampleGame m_game = null!;

    // Long enough for the loads, the screen's first layout and the failed server connection to be over.
    [GlobalSetup]
    public void Setup() => m_game = new SampleGame(null, 600, 1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => m_game.Dispose();

    [Benchmark]
    public void IdleFrame() => EngineLoop.Step(1f / 60f);
}
