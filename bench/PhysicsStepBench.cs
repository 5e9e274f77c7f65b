using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Engine.Core;
using Engine.Physics;
using Samples;

namespace Bench;

/// <summary>
/// One fixed step of the physics demo's resting heap through our layer (transform sync, queued moves,
/// gravity, pose write-back) against stepping the very same Jitter world directly, with the solver's own
/// gravity in place of ours. Sleeping is off, so every body is simulated and written back each step: the
/// layer's worst case.
/// </summary>
[Config(typeof(FastConfig))]
[IterationCount(15)] // the solver's step is noisy on a shared machine; the layer's own cost is the steadier figure
public class PhysicsStepBench
{
    const float Dt = 0.02f;

    [Params(120, 200)]
    public int items;

    World m_world = null!;
    Vector3 m_gravity;

    [GlobalSetup]
    public void Setup()
    {
        Log.enabled = false;
        EngineLoop.Reset(new ManualClock());
        PhysicsHeap.Build(items);
        m_world = PhysicsSystem.worlds.Single().world;
        m_world.AllowDeactivation = false;
        for (var i = 0; i < 500; i++) Physics.Simulate(Dt); // into a resting heap
        m_gravity = Physics.gravity;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset(new ManualClock());

    [Benchmark(Baseline = true)]
    public void JitterWorldStep()
    {
        m_world.Gravity = m_gravity;
        m_world.Step(Dt, false);
        m_world.Gravity = default;
    }

    [Benchmark]
    public void EngineFixedStep() => Physics.Simulate(Dt);

    /// <summary>Our side of a step alone (the solver's step left out), for a steadier figure of the layer's cost.</summary>
    [Benchmark]
    public void EngineLayerOnly()
    {
        var w = PhysicsSystem.worlds[0];
        PhysicsSystem.Sync();
        w.BeforeStep(Dt);
        w.AfterStep();
    }
}
