using BenchmarkDotNet.Attributes;
using Engine.Core;

namespace Bench;

/// <summary>One frame with many behaviours whose Update is empty, against a plain loop of virtual calls.</summary>
[Config(typeof(FastConfig))]
public class EngineLoopBench
{
    const int Behaviours = 1_000;

    public sealed class Idle : Behaviour
    {
        public override void Update() { }
    }

    public abstract class Callee
    {
        public abstract void Update();
    }

    sealed class IdleCallee : Callee
    {
        public override void Update() { }
    }

    Callee[] m_callees = Array.Empty<Callee>();
    Behaviour[] m_behaviours = Array.Empty<Behaviour>();

    [GlobalSetup]
    public void Setup()
    {
        Log.enabled = false;
        EngineLoop.Reset(new ManualClock());
        m_behaviours = Enumerable.Range(0, Behaviours).Select(i => (Behaviour)new SceneObject("b" + i).AddComponent<Idle>()).ToArray();
        EngineLoop.Step(1f / 60f);
        m_callees = Enumerable.Range(0, Behaviours).Select(_ => (Callee)new IdleCallee()).ToArray();
    }

    /// <summary>The baseline: virtual Update calls on the very same behaviours, so memory layout cancels out.</summary>
    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        var b = m_behaviours;
        for (var i = 0; i < b.Length; i++) b[i].Update();
    }

    /// <summary>For reference: virtual calls on small objects lying next to each other in memory.</summary>
    [Benchmark]
    public void PlainVirtualLoopCompact()
    {
        var c = m_callees;
        for (var i = 0; i < c.Length; i++) c[i].Update();
    }

    [Benchmark]
    public void EngineLoopStep() => EngineLoop.Step(1f / 60f);
}
