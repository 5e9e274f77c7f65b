using System.Runtime;

namespace Player;

/// <summary>
/// Keeps the collector out of a windowed boot: its first budgets are small, so a boot that allocates a few
/// megabytes used to run two full collections before the first frame. The region is asked for on the thread
/// pool while the window opens, so the collection that starts it pauses no thread the boot is waiting for;
/// it ends once the first frame is shown, and a boot that allocates more than it allows simply collects early.
/// </summary>
static class BootCollections
{
    const long AllowanceBytes = 64L << 20;

    static Task? g_starting;

    /// <summary>Opens the region on the thread pool; the boot goes on at once.</summary>
    public static void Hold() => g_starting ??= Task.Run(static () =>
    {
        // A collector that cannot promise it (a region already open, a smaller heap) collects as usual.
        try { GC.TryStartNoGCRegion(AllowanceBytes); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException) { }
    });

    /// <summary>Ends the region once the first frame is shown; a region that already ended is no error.</summary>
    public static void Release()
    {
        if (g_starting == null) return;
        g_starting.Wait();
        g_starting = null;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        // The allowance ran out and a collection ended the region already.
        catch (InvalidOperationException) { }
    }
}
