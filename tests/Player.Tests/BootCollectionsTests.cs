using System.Runtime;

namespace Player.Tests;

public class BootCollectionsTests
{
    [Theory]
    [InlineData(0)]
    // More than the region allows: a collection ends it before the first frame does.
    [InlineData(96)]
    public void The_first_frame_ends_the_boot_region_even_when_the_allowance_ran_out(int allocatedMiB)
    {
        BootCollections.Hold();
        var kept = new List<byte[]>();
        for (var i = 0; i < allocatedMiB * 16; i++) kept.Add(new byte[64 * 1024]);
        BootCollections.Release();
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        GC.KeepAlive(kept);
    }
}
