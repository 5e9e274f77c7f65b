using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Tweening;

namespace Bench;

/// <summary>
/// Killing 1 % of the live tweens by target (each of them the only tween of its target) and making them again,
/// among 1,000 tweens (baseline) and among 100,000, per kill. Tweens are recycled and share their getter and
/// setter, so a kill that costs only what it kills gives a ratio near 1 and allocates nothing.
/// </summary>
[Config(typeof(FastConfig))]
public class TweenKillByTargetBench : RecycledTweens
{
    object[] m_targets = Array.Empty<object>();
    int m_next;

    void Populate(int tweens)
    {
        Start();
        m_targets = new object[tweens];
        for (var i = 0; i < tweens; i++)
        {
            m_targets[i] = new object();
            Make(m_targets[i]);
        }
        m_next = 0;
    }

    void Make(object target) => Make().SetTarget(target);

    void KillOnePercent()
    {
        for (var k = m_targets.Length / 100; k > 0; k--)
        {
            var target = m_targets[m_next];
            m_next = (m_next + 97) % m_targets.Length;
            Tweens.Kill(target);
            Make(target);
        }
    }

    [GlobalSetup(Target = nameof(Among1000))] public void Setup1000() => Populate(1_000);
    [GlobalSetup(Target = nameof(Among100000))] public void Setup100000() => Populate(100_000);

    [Benchmark(Baseline = true, OperationsPerInvoke = 10)]
    public void Among1000() => KillOnePercent();

    [Benchmark(OperationsPerInvoke = 1_000)]
    public void Among100000() => KillOnePercent();
}

/// <summary>
/// Tweens for the kill benchmarks: recycled and sharing one getter and setter, so no garbage collection
/// weighs on the larger heaps.
/// </summary>
public abstract class RecycledTweens
{
    float m_value;
    Func<float> m_get = null!;
    Action<float> m_set = null!;

    protected void Start()
    {
        Log.enabled = false;
        EngineLoop.Reset(new ManualClock());
        m_get = () => m_value;
        m_set = v => m_value = v;
    }

    protected Tween Make() => Tweens.To(m_get, m_set, 1f, 1f).SetRecyclable(true);
}
