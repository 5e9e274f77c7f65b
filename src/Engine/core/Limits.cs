namespace Engine.Core;

/// <summary>
/// Caps on what outside input may make the host hold: bundles and web bodies arrive from the network, so their
/// declared sizes are never trusted. Defaults fit every real game; a game may change them in its settings file.
/// </summary>
public static class Limits
{
    static Limits() => Reset();

    public const long Mebibyte = 1 << 20;

    /// <summary>Bytes a connection may hold waiting for the server to read them.</summary>
    public static int netSendBufferBytes { get; set; }

    /// <summary>Uncompressed bytes of one bundle entry.</summary>
    public static long bundleEntryBytes { get; set; }

    /// <summary>Bytes of one bundle file, and uncompressed bytes of all its entries together.</summary>
    public static long bundleBytes { get; set; }

    /// <summary>How many times larger than its compressed data an entry may unpack (above one mebibyte).</summary>
    public static int compressionRatio { get; set; }

    /// <summary>Bytes of one web response body after decompression.</summary>
    public static long webBodyBytes { get; set; }

    /// <summary>The largest image a texture is decoded from, in pixels per side.</summary>
    public static int imageMaxWidth { get; set; }
    public static int imageMaxHeight { get; set; }

    /// <summary>Seconds one call from the host into Lua may run before it is stopped with an error; 0 for none.</summary>
    public static int scriptSeconds { get; set; }

    /// <summary>Bytes the Lua heap may grow to while scripts run; 0 for none.</summary>
    public static long scriptHeapBytes { get; set; }

    /// <summary>Back to the defaults; for tests.</summary>
    public static void Reset()
    {
        netSendBufferBytes = (int)Mebibyte;
        bundleEntryBytes = 256 * Mebibyte;
        bundleBytes = 1024 * Mebibyte;
        compressionRatio = 200;
        webBodyBytes = 64 * Mebibyte;
        imageMaxWidth = imageMaxHeight = 8192;
        scriptSeconds = 10;
        scriptHeapBytes = 512 * Mebibyte;
    }
}
