using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Framework;
using Jitter2;
using Samples;

namespace Bench;

/// <summary>
/// The sample game's match scene, booted headless and settled: sixty pieces on the floor of the box, the HUD over
/// them. Two pieces near the middle are held by a finger: one as a match item, the other as the physics demo's
/// heap item (its match item switched off), so both are dragged through the very same world.
/// </summary>
sealed class HeldPieces : IDisposable
{
    public const float Dt = 0.02f;
    readonly SampleGame m_game = new("Match", 300, Dt);
    readonly Camera m_camera;
    readonly Vector2 m_matchAt, m_heapAt;
    int m_step;

    public readonly MatchGameItem match;
    public readonly HeapItem heap;

    /// <param name="sleeping">Whether resting pieces may sleep; off, every piece is simulated each step in both cases.</param>
    public HeldPieces(bool sleeping)
    {
        if (!sleeping) KeepAwake(PhysicsSystem.worlds.OrderByDescending(w => w.bodyCount).First().world);
        m_camera = SceneObject.Find("MatchCamera")!.GetComponent<Camera>()!;
        var pieces = SceneObject.Find("Box")!.GetComponentsInChildren<MatchGameItem>()
            .Where(p => p.sceneObject.activeInHierarchy)
            .OrderBy(p => p.transform.position.LengthSquared()).ToArray();
        match = pieces[0];
        pieces[1].enabled = false;
        heap = pieces[1].sceneObject.AddComponent<HeapItem>();
        m_matchAt = Screen(match.transform.position);
        m_heapAt = Screen(heap.transform.position);
        // The pointer the UI test looks at follows the finger, as the window's mouse does.
        Input.AddSource(new Pointer { at = m_matchAt });
        Input.Poll();
        match.OnColliderPress(Event(m_matchAt));
        heap.OnColliderPress(Event(m_heapAt));
        // Past the frames a match item waits before it follows.
        for (var i = 0; i < 10; i++) { DragMatch(); DragHeap(); }
        if (match.HoldTimes < match.TIME_INTERVAL || !match.showOutline) throw new InvalidOperationException("the match piece does not follow the finger");
    }

    /// <summary>Every body simulated from now on: those already asleep are woken, so each run starts from the same state.</summary>
    public static void KeepAwake(World world)
    {
        world.AllowDeactivation = false;
        foreach (var body in world.RigidBodies) body.SetActivationState(true);
    }

    sealed class Pointer : IInputSource
    {
        public Vector2 at;
        public void Poll(InputFrame frame) => frame.mousePosition = at;
    }

    Vector2 Screen(Vector3 world)
    {
        var p = m_camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    ColliderPointerEvent Event(Vector2 at) => new(0, at, Vector2.Zero, at, default, m_camera);

    // The finger sways a few pixels back and forth, so every drag moves the piece.
    Vector2 Sway() => new((m_step++ & 15) - 8f, 0f);

    public void DragMatch() => match.OnColliderDrag(Event(m_matchAt + Sway()));
    public void DragHeap() => heap.OnColliderDrag(Event(m_heapAt + Sway()));

    public void Dispose() => m_game.Dispose();
}

/// <summary>
/// A frame's drag of a held piece, with the physics step that carries it, against the physics demo's heap item in
/// the same world. The match item also asks the UI what lies under the finger, tells the script and refreshes its
/// outline each time.
/// </summary>
[Config(typeof(FastConfig))]
[IterationCount(15)] // the solver's step is noisy on a shared machine
public class MatchDragBench
{
    HeldPieces m_held = null!;

    /// <summary>
    /// With sleeping on, the match piece, dragged through the heap at its own height, wakes the pieces it pushes,
    /// while the demo's item is carried above the heap and wakes none.
    /// </summary>
    [Params(false, true)]
    public bool sleeping;

    [GlobalSetup]
    public void Setup() => m_held = new HeldPieces(sleeping);

    [GlobalCleanup]
    public void Cleanup() => m_held.Dispose();

    [Benchmark(Baseline = true)]
    public void HeapItemDragStep()
    {
        m_held.DragHeap();
        Physics.Simulate(HeldPieces.Dt);
    }

    [Benchmark]
    public void MatchItemDragStep()
    {
        m_held.DragMatch();
        Physics.Simulate(HeldPieces.Dt);
    }
}

/// <summary>The drag handlers alone (no physics step): what the match item's drag costs over the demo's.</summary>
[Config(typeof(FastConfig))]
public class MatchDragHandlerBench
{
    HeldPieces m_held = null!;

    [GlobalSetup]
    public void Setup() => m_held = new HeldPieces(sleeping: false);

    [GlobalCleanup]
    public void Cleanup() => m_held.Dispose();

    [Benchmark(Baseline = true)]
    public void HeapItemDrag() => m_held.DragHeap();

    [Benchmark]
    public void MatchItemDrag() => m_held.DragMatch();
}

/// <summary>
/// The settled match scene's fixed step (sixty pieces, walls and floor) through our layer against stepping the same
/// Jitter world directly, with the solver's own gravity in place of ours; and a whole headless frame of the scene.
/// Sleeping is off, so every piece is simulated and written back each step.
/// </summary>
[Config(typeof(FastConfig))]
[IterationCount(20)] // the solver's step is noisy on a shared machine
public class MatchStepBench
{
    SampleGame m_game = null!;
    PhysicsWorld m_scene = null!;
    World m_world = null!;
    Vector3 m_gravity;

    [GlobalSetup]
    public void Setup()
    {
        m_game = new SampleGame("Match", 300, HeldPieces.Dt);
        m_scene = PhysicsSystem.worlds.OrderByDescending(w => w.bodyCount).First();
        m_world = m_scene.world;
        HeldPieces.KeepAwake(m_world);
        m_gravity = Physics.gravity;
    }

    [GlobalCleanup]
    public void Cleanup() => m_game.Dispose();

    [Benchmark(Baseline = true)]
    public void JitterWorldStep()
    {
        m_world.Gravity = m_gravity;
        m_world.Step(HeldPieces.Dt, false);
        m_world.Gravity = default;
    }

    [Benchmark]
    public void EngineFixedStep() => Physics.Simulate(HeldPieces.Dt);

    /// <summary>Our side of a step alone (the solver's step left out), a steadier figure of the layer's cost.</summary>
    [Benchmark]
    public void EngineLayerOnly()
    {
        PhysicsSystem.Sync();
        m_scene.BeforeStep(HeldPieces.Dt);
        m_scene.AfterStep();
    }

    /// <summary>The whole frame: one fixed step, the pieces' routines, the script's update, the HUD, a headless draw.</summary>
    [Benchmark]
    public void SceneFrame() => EngineLoop.Step(HeldPieces.Dt);
}
