using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Samples;

namespace Bench;

/// <summary>
/// An idle frame of each screen of the sample game, reached by taps as a player reaches it on a first run and
/// settled: none should allocate. "Match" is a round under way (its clock's text changes once a second; the round
/// is made to outlast the measurement), "Result" the popup at the end of a round.
/// </summary>
[Config(typeof(FastConfig))]
public class GameScreenIdleBench
{
    const float Dt = 1f / 60f;

    [Params("Privacy", "Menu", "Shop", "Confirm", "Chat", "Settings", "Share", "Match", "Result")]
    public string screen = "";

    SampleGame m_game = null!;

    [GlobalSetup]
    public void Setup()
    {
        var (frames, input) = screen switch
        {
            "Privacy" => (600, Enumerable.Empty<string>()),
            "Menu" => (600, Spots.ToMenu()),
            "Shop" => (600, Spots.ToMenu().Concat(SampleGame.Taps((100, Spots.Shop)))),
            "Confirm" => (600, Spots.ToMenu().Concat(SampleGame.Taps((100, Spots.Shop), (140, Spots.SecondCard)))),
            // The chat's connection to a port nothing listens on has failed long before.
            "Chat" => (600, Spots.ToMenu().Concat(SampleGame.Taps((100, Spots.Chat)))),
            "Settings" => (600, Spots.ToMenu().Concat(SampleGame.Taps((100, Spots.Settings)))),
            "Share" => (600, Spots.ToMenu().Concat(SampleGame.Taps((100, Spots.Share)))),
            "Match" => (90, Spots.ToMenu().Concat(SampleGame.Taps((100, Spots.Play)))),
            // A round lasts 60 s: 3,600 frames, then the result's line is typed out.
            "Result" => (4000, Spots.ToMenu().Concat(SampleGame.Taps((100, Spots.Play)))),
            _ => throw new ArgumentException(screen),
        };
        m_game = new SampleGame(null, frames, Dt, input);
        if (screen != "Match") return;
        SampleGame.EndlessRounds();
        SampleGame.Step(510, Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => m_game.Dispose();

    [Benchmark]
    public void IdleFrame() => EngineLoop.Step(Dt);
}

/// <summary>
/// The shop's list of 1,000 items scrolled by a finger that sweeps up and down over it, a card recycled every few
/// frames, against an idle frame of the menu the shop opens over.
/// </summary>
[Config(typeof(FastConfig))]
public class ShopScrollBench
{
    const float Dt = 1f / 60f;
    SampleGame m_game = null!;

    [GlobalSetup(Target = nameof(MenuFrame))]
    public void SetupMenu() => m_game = new SampleGame(null, 600, Dt, Spots.ToMenu());

    [GlobalSetup(Target = nameof(ShopScrollFrame))]
    public void SetupShop()
    {
        m_game = new SampleGame(null, 600, Dt, Spots.ToMenu().Concat(SampleGame.Taps((100, Spots.Shop))));
        Input.AddSource(new SweepingFinger(SampleGame.Width / 2f, SampleGame.Height / 2f));
        // Past the drag threshold: the list follows the finger from here on.
        for (var i = 0; i < 30; i++) EngineLoop.Step(Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => m_game.Dispose();

    [Benchmark(Baseline = true)]
    public void MenuFrame() => EngineLoop.Step(Dt);

    [Benchmark]
    public void ShopScrollFrame() => EngineLoop.Step(Dt);

    /// <summary>A finger held on the list, moving 12 px a frame up for 40 frames and down for 40 (about five cards each way).</summary>
    sealed class SweepingFinger(float x, float y) : IInputSource
    {
        int m_frame;

        public void Poll(InputFrame frame)
        {
            var step = m_frame % 80;
            var offset = (step < 40 ? step : 80 - step) * 12f;
            var at = new Vector2(x, y - 240f + offset);
            frame.touches.Add(new Touch { fingerId = 0, phase = m_frame == 0 ? TouchPhase.Began : TouchPhase.Moved, position = at });
            frame.mousePosition = at;
            frame.mouseButton = true;
            m_frame++;
        }
    }
}

/// <summary>
/// A frame of the game's match (sixty pieces in the box under the HUD, a round that outlasts the measurement, reached
/// from the menu's Play)
/// against a frame of the engine's physics demo (samples/physics_heap) with sixty items, both settled. With sleeping
/// off every body is simulated each step in both.
/// </summary>
[Config(typeof(FastConfig))]
[IterationCount(15)]
public class MatchFrameBench
{
    const float Dt = 1f / 60f;
    IDisposable? m_game;

    [Params(true, false)]
    public bool sleeping;

    [GlobalSetup(Target = nameof(PhysicsDemoFrame))]
    public void SetupDemo()
    {
        Log.enabled = false;
        EngineLoop.Reset(new ManualClock());
        Screen.SetSize(SampleGame.Width, SampleGame.Height);
        var heap = new SceneObject("Physics Heap");
        heap.SetActive(false);
        heap.AddComponent<PhysicsHeap>().m_itemCount = 60;
        heap.SetActive(true);
        Settle();
    }

    [GlobalSetup(Target = nameof(MatchFrame))]
    public void SetupMatch()
    {
        m_game = new SampleGame(null, 90, Dt, Spots.ToMenu().Concat(SampleGame.Taps((100, Spots.Play))));
        SampleGame.EndlessRounds();
        Settle();
    }

    void Settle()
    {
        for (var f = 0; f < 400; f++) EngineLoop.Step(Dt);
        if (!sleeping) HeldPieces.KeepAwake(PhysicsSystem.worlds.OrderByDescending(w => w.bodyCount).First().world);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (m_game != null) m_game.Dispose();
        else
        {
            EngineLoop.Shutdown();
            EngineLoop.Reset(new ManualClock());
        }
    }

    [Benchmark(Baseline = true)]
    public void PhysicsDemoFrame() => EngineLoop.Step(Dt);

    [Benchmark]
    public void MatchFrame() => EngineLoop.Step(Dt);
}
