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

/// <summary>
/// One-shot entries that all come due in the same pass, per entry: 30,000 against 1,000. A flat cost per
/// ended entry keeps the ratio near 1; a search and shift per removal makes it grow with the count.
/// </summary>
[Config(typeof(FastConfig)), IterationCount(10)]
public class ScheduleOneShotBench
{
    static readonly Action g_noop = () => { };

    static void DueTogether(int entries)
    {
        var schedule = Schedule.instance;
        for (var i = 0; i < entries; i++) schedule.ScheduleOnce(0.01f, g_noop);
        schedule.Update(0f);     // they become active
        schedule.Update(0.02f);  // they fire, end and are taken out
    }

    [GlobalSetup]
    public void Setup()
    {
        Schedule.instance.UnSchedule();
        Schedule.instance.Start();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 1_000)]
    public void OneThousand() => DueTogether(1_000);

    [Benchmark(OperationsPerInvoke = 30_000)]
    public void ThirtyThousand() => DueTogether(30_000);
}
