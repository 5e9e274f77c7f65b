using BenchmarkDotNet.Attributes;
using Framework.Event;

namespace Bench;

/// <summary>One scheduler pass over many active entries against a plain loop of as many delegate calls.</summary>
[Config(typeof(FastConfig))]
public class ScheduleBench
{
    const int Entries = 10_000;

    Action[] m_delegates = Array.Empty<Action>();
    int m_hits;

    [GlobalSetup]
    public void Setup()
    {
        var schedule = Schedule.instance;
        schedule.UnSchedule();
        schedule.Start();
        Action hit = () => m_hits++;
        // Interval 0 and no lifetime: every entry fires in every pass.
        for (var i = 0; i < Entries; i++) schedule.ScheduleUpdate(hit, 0f, 0f);
        schedule.Update(0.016f);
        m_delegates = Enumerable.Repeat(hit, Entries).ToArray();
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
