/*
 * Serves small responses that expand enormously and checks that ScriptWebRequests reports an error
 * without unpacking them in full. The payloads are built in memory: a gzip stream of zeros and a
 * black PNG assembled chunk by chunk. Both oversized cases run the request and its frame steps
 * inside PeakMemory.Measure and require the peak to stay under a fixed cap, so code that unpacks
 * first and refuses afterwards fails too. A 64 pixel image confirms that the pixel limit leaves
 * ordinary images alone.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Core;
using Engine.Rendering;
using Xunit.Abstractions;

namespace Framework.Tests;

/// <summary>Answers that would take gigabytes once unpacked: each reaches the script as an error, cheaply.</summary>
public sealed class WebBombTests : EngineTest
{
    sealed class Host : Behaviour { }

    /// <summary>
    /// 300 MiB, well below the 1.5 GiB the gzip body inflates to and the 1 GiB that 16384 × 16384
    /// pixels take at four bytes each.
    /// </summary>
    const long PeakCap = 300L << 20;
    readonly Host m_host;
    readonly ITestOutputHelper m_output;

    public WebBombTests(ITestOutputHelper output)
    {
        m_output = output;
        m_host = new SceneObject("Lua").AddComponent<Host>();
    }

    static void StepUntil(Func<bool> done)
    {
        for (var i = 0; i < 4000 && !done(); i++)
        {
            Step(1, 0.05f);
            Thread.Sleep(1);
        }
        // Failing here gives a missing callback its own message, before the caller inspects an
        // empty list.
        Assert.True(done(), "no callback");
    }

    /// <summary>One gzip stream of <paramref name="bytes"/> zeros, written without holding them.</summary>
    static byte[] GzipOfZeros(long bytes)
    {
        using var packed = new MemoryStream();
        // The inner block must close the gzip stream before ToArray runs, because closing writes
        // the final data and trailer. leaveOpen keeps the memory stream readable afterwards.
        using (var gz = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var chunk = new byte[1 << 20];
            // Only whole 1 MiB chunks are written, so a size that is not a multiple of 1 MiB is
            // rounded up; 1536 MiB takes exactly 1536 writes.
            for (var left = bytes; left > 0; left -= chunk.Length) gz.Write(chunk);
        }
        return packed.ToArray();
    }

    /// <summary>A valid grey PNG of <paramref name="side"/> × <paramref name="side"/> black pixels.</summary>
    static byte[] BlackPng(int side)
    {
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // The header holds width at offset 0 and height at offset 4, both big-endian, then the bit
        // depth at 8. The four bytes after that keep their zeros.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, side);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), side);
        header[8] = 8; // bit depth; colour type 0 (grey), no interlace
        Chunk(png, "IHDR", header);
        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
        {
            // One byte per pixel plus the filter byte: side 64 gives 64 rows of 65 bytes. Reusing
            // a single zero row means the full image is never held, even at side 16384.
            var row = new byte[side + 1]; // filter byte 0, then the row
            for (var y = 0; y < side; y++) z.Write(row);
        }
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum in that order. The length counts the data alone,
    /// while the checksum covers type and data, which is why the two are joined in one array first.
    /// Empty data, as for IEND, gives length 0 and a checksum over the type only.
    /// </summary>
    static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    /// <summary>
    /// Computes the CRC-32 that PNG chunks carry, bit by bit from the lowest bit, starting with all
    /// ones and inverting the result.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    [Fact]
    public void GzipAnswerInflatingPastTheBodyCapReachesTheCallbackAsAnError()
    {
        // 1536 MiB of zeros is 24 times the 64 MiB limit named in the expected error.
        var bomb = GzipOfZeros(1536L << 20);
        using var server = new LocalHttpServer((_, _) => new LocalHttpServer.Answer(200, bomb, headers: new Dictionary<string, string> { ["Content-Encoding"] = "gzip" }));
        var calls = new List<(string? error, string text)>();

        var peak = PeakMemory.Measure(() =>
        {
            ScriptWebRequests.GetText(m_host, server.baseUrl + "/bomb", (e, t) => calls.Add((e, t)), 30, 0, 1);
            StepUntil(() => calls.Count > 0);
        });

        var (error, text) = Assert.Single(calls);
        Assert.Equal($"Response body too large: more than {64L << 20} bytes", error);
        // What was inflated before the limit was hit is not passed on; the script gets an empty
        // text.
        Assert.Equal("", text);
        Assert.True(peak.peakBytes < PeakCap, peak.ToString());
        m_output.WriteLine($"gzip bomb ({bomb.Length >> 10} KB, 1.5 GiB inflated): {peak}");
    }

    [Fact]
    public void ImagePastThePixelCapReachesTheCallbackAsAnErrorWithoutBeingDecoded()
    {
        // Twice the allowed 8192 on each side, so four times the allowed pixels. The file is
        // valid, so the size alone causes the refusal.
        var png = BlackPng(16384);
        using var server = new LocalHttpServer((_, _) => new LocalHttpServer.Answer(200, png));
        var calls = new List<(string? error, Sprite? sprite)>();

        var peak = PeakMemory.Measure(() =>
        {
            ScriptWebRequests.GetSprite(m_host, server.baseUrl + "/huge.png", (e, s) => calls.Add((e, s)), 30, 1, 1);
            StepUntil(() => calls.Count > 0);
        });

        var (error, sprite) = Assert.Single(calls);
        Assert.Contains("16384x16384 pixels, more than the 8192x8192 allowed", error);
        Assert.Null(sprite);
        Assert.True(peak.peakBytes < PeakCap, peak.ToString());
        m_output.WriteLine($"PNG bomb ({png.Length >> 10} KB, 16384x16384): {peak}");
    }

    [Fact]
    public void ImageWithinTheCapStillDecodes()
    {
        var png = BlackPng(64);
        using var server = new LocalHttpServer((_, _) => new LocalHttpServer.Answer(200, png));
        var calls = new List<(string? error, Sprite? sprite)>();

        ScriptWebRequests.GetSprite(m_host, server.baseUrl + "/small.png", (e, s) => calls.Add((e, s)), 30, 1, 1);
        StepUntil(() => calls.Count > 0);

        var (error, sprite) = Assert.Single(calls);
        Assert.Null(error);
        Assert.Equal(64, sprite!.texture.width);
    }
}
