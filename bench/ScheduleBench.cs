using BenchmarkDotNet.Attributes;
using Framework.Event;

namespace Bench;

/// <summary>One scheduler pass over many active entries against a plain loop of as many delegate calls.</summary>
// Ten iterations: the pass is memory-bound and the shared machine makes short runs noisy.
[Config(typeof(FastConfig)), IterationCount(10)]
public class ScheduleBench
{
    const int Entries = 10_000;

    sealed class Target
    {
        public int hits;
        public void Hit() => hits++;
    }

    Action[] m_delegates = Array.Empty<Action>();

    [GlobalSetup]
    public void Setup()
    {
        var schedule = Schedule.instance;
        schedule.UnSchedule();
        schedule.Start();
        // One callback per entry, as real users have; the baseline calls the very same delegates.
        m_delegates = Enumerable.Range(0, Entries).Select(_ => (Action)new Target().Hit).ToArray();
        // Interval 0 and no lifetime: every entry fires in every pass.
        foreach (var d in m_delegates) schedule.ScheduleUpdate(d, 0f, 0f);
        schedule.Update(0.016f);
    }

    [Benchmark(Baseline = true)]
    public void PlainDelegateLoop()
    {
        var d = m_delegates;
        for (var i = 0; i < d.Length; i++) d[i]();
    }

    [Benchmark]
    public void ScheduleUpdate() => Schedule.instance.Update(0.016f);
}
