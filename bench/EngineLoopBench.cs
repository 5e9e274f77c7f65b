using BenchmarkDotNet.Attributes;
using Engine;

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

    [GlobalSetup]
    public void Setup()
    {
        Log.enabled = false;
        EngineLoop.Reset(new ManualClock());
        for (var i = 0; i < Behaviours; i++) new SceneObject("b" + i).AddComponent<Idle>();
        EngineLoop.Step(1f / 60f);
        m_callees = Enumerable.Range(0, Behaviours).Select(_ => (Callee)new IdleCallee()).ToArray();
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        var c = m_callees;
        for (var i = 0; i < c.Length; i++) c[i].Update();
    }

    [Benchmark]
    public void EngineLoopStep() => EngineLoop.Step(1f / 60f);
}
