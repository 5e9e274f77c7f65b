/*
 * Writes small zip bundles that unpack to far more than their size, or declare sizes they do not
 * have, and checks that loading them fails without using much memory. Each test makes a file with
 * Bundle, may falsify its headers with DeclareSize or lower a value in Limits, then calls
 * OpenFailsOnBothPaths. That helper loads the file twice, blocking and polled, and checks the
 * results, the errors, the open bundles and the peak memory.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Content;
using Engine.Core;
using Xunit.Abstractions;

namespace Engine.Tests.Content;

/// <summary>Bundles that lie about their sizes or unpack to far more than they are: every one a failed load, cheaply.</summary>
public sealed class BundleSafetyTests : EngineTest
{
    const string Asset = "res/big.bytes";
    /// <summary>
    /// 300 MiB, a little above the 256 MiB (268435456 bytes) an entry may hold; holding the 1024
    /// MiB entry unpacked would break it.
    /// </summary>
    const long PeakCap = 300L << 20;
    readonly ITestOutputHelper m_output;
    /// <summary>
    /// xunit makes a new instance for each test case, so the rows of a theory can reuse a file
    /// name.
    /// </summary>
    readonly string m_dir = Directory.CreateTempSubdirectory("tumble-bundle-safety-").FullName;

    public BundleSafetyTests(ITestOutputHelper output) => m_output = output;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(m_dir, true);
    }

    /// <summary>A bundle whose one asset is <paramref name="bytes"/> zero bytes, written without holding them.</summary>
    string Bundle(string name, long bytes)
    {
        var file = Path.Combine(m_dir, name);
        using var fs = File.Create(file);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        // An archive in Create mode allows one open entry at a time, so this stream must close
        // before the next entry is made.
        using (var s = zip.CreateEntry(BundleIndex.EntryName).Open())
            s.Write(Encoding.UTF8.GetBytes($$"""{ "format": "tumble-bundle/1", "name": "{{name}}", "assets": [ { "name": "{{Asset}}", "kind": "text" } ] }"""));
        using (var s = zip.CreateEntry(BundleIndex.EntryOf(Asset), CompressionLevel.Optimal).Open())
        {
            // One 1 MiB buffer is written repeatedly, the last time in part: 1000 bytes take one
            // write of 1000, 3 MiB take three full ones.
            var chunk = new byte[1 << 20];
            for (var left = bytes; left > 0; left -= chunk.Length) s.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
        }
        return file;
    }

    /// <summary>Overwrites the uncompressed size the archive declares for the asset's entry, in both of its headers.</summary>
    static void DeclareSize(string file, uint size)
    {
        // Scans for the zip record signatures and also compares the name, so the index entry keeps
        // its true size. The packed data stays as it was.
        var bytes = File.ReadAllBytes(file);
        var name = Encoding.UTF8.GetBytes(BundleIndex.EntryOf(Asset));
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            // Local header: the name follows 30 fixed bytes, and the uncompressed size is at
            // offset 22.
            if (signature == 0x04034b50 && bytes.AsSpan(i + 30, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 22), size);
            // Central directory record: the name follows 46 fixed bytes, and the size is at offset
            // 24.
            if (signature == 0x02014b50 && bytes.AsSpan(i + 46, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), size);
        }
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Opens on both paths, the open a script waits for and the one it polls, and expects no bundle.</summary>
    PeakMemory.Result OpenFailsOnBothPaths(string file, string expected)
    {
        var peak = PeakMemory.Measure(() =>
        {
            Assert.Null(Engine.Content.Bundle.LoadFromFile(file));
            // The bundle is read only once isDone is true, so that polling, not the getter, waits
            // for the load.
            var request = Engine.Content.Bundle.LoadFromFileAsync(file);
            Step();
            while (!request.isDone) Thread.Sleep(1);
            Assert.Null(request.bundle);
            Step(); // the pool thread's error line reaches the listeners at the next frame
        });
        // Exactly two matching errors: one for each way of opening.
        Assert.True(2 == Errors.Count(e => e.Contains(file) && e.Contains(expected)), string.Join("\n", Errors));
        Assert.Empty(OpenBundles.all);
        Assert.True(peak.peakBytes < PeakCap, peak.ToString());
        return peak;
    }

    /// <summary>
    /// 1024 MiB is over the entry cap. 200 MiB (209715200 bytes) is under it, so there the
    /// compression ratio has to give the bundle away.
    /// </summary>
    [Theory]
    [InlineData(1024, "declares 1073741824 bytes, more than the 268435456 an entry may hold")]
    [InlineData(200, "more than 200 times their size")]
    public void SmallBundleThatUnpacksToHundredsOfMegabytesIsRefusedBeforeUnpacking(int mebibytes, string expected)
    {
        var file = Bundle("bomb.pakmo", (long)mebibytes << 20);
        Assert.InRange(new FileInfo(file).Length, 1, 1100 << 10);

        var peak = OpenFailsOnBothPaths(file, expected);

        m_output.WriteLine($"zip bomb ({new FileInfo(file).Length >> 10} KB, {mebibytes} MiB entry): {peak}");
    }

    /// <summary>
    /// Both sizes exceed int.MaxValue and would turn negative in a signed 32-bit integer.
    /// 0xFFFFFFFF is left out because zip reserves it to mean that the size is stored in a zip64
    /// field.
    /// </summary>
    [Theory]
    [InlineData(0xC000_0000u, "declares 3221225472 bytes, more than the 268435456")]
    [InlineData(0xFFFF_FFFEu, "declares 4294967294 bytes, more than the 268435456")]
    public void DeclaredSizePastTheEntryCapIsAFailedLoad(uint declared, string expected)
    {
        var file = Bundle("lying.pakmo", 1000);
        DeclareSize(file, declared);

        var peak = OpenFailsOnBothPaths(file, expected);

        m_output.WriteLine($"declared {declared} bytes: {peak}");
    }

    [Fact]
    public void BundleFileLargerThanTheBundleCapIsNotRead()
    {
        // The headers of two entries and the end record alone take 2 × (30 + 46) + 22 = 174 bytes,
        // so the file is surely over 100.
        var file = Bundle("large.pakmo", 4096);
        Limits.bundleBytes = 100;

        OpenFailsOnBothPaths(file, "more than the 100 a bundle may have");
    }

    [Fact]
    public void EntriesTogetherPastTheBundleCapAreRefused()
    {
        // The entry's 3145728 bytes pass the 2097152 cap, while the packed file stays far below
        // it. Zeros shrink about a thousandfold, so the ratio limit is raised to keep that check
        // from refusing the bundle first.
        var file = Bundle("sum.pakmo", 3 << 20);
        Limits.bundleBytes = 2 << 20;
        Limits.compressionRatio = 1100;

        OpenFailsOnBothPaths(file, "unpack to more than the 2097152 bytes a bundle may hold");
    }
}
