using System.Diagnostics;

namespace Tumble.Testing;

/// <summary>
/// How much memory an operation made the test process take: the managed bytes it allocated, and the growth of
/// the process's resident memory, sampled while it ran (native buffers of decoders count there).
/// </summary>
public static class PeakMemory
{
    public readonly record struct Result(long allocatedBytes, long residentGrowthBytes)
    {
        public long peakBytes => Math.Max(allocatedBytes, residentGrowthBytes);
        public override string ToString() => $"{allocatedBytes >> 20} MB allocated, resident memory up {residentGrowthBytes >> 20} MB";
    }

    public static Result Measure(Action action)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var process = Process.GetCurrentProcess();
        var baseline = process.WorkingSet64;
        var peak = baseline;
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(() =>
        {
            using var p = Process.GetCurrentProcess();
            while (!stop.IsCancellationRequested)
            {
                p.Refresh();
                peak = Math.Max(peak, p.WorkingSet64);
                Thread.Sleep(1);
            }
        });
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        try { action(); }
        finally
        {
            stop.Cancel();
            sampler.Wait();
        }
        return new Result(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore, Math.Max(0, peak - baseline));
    }
}
