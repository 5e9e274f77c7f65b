using System.IO.Compression;

namespace Engine.Content;

using Engine.Core;

/// <summary>
/// An opened ".pakmo" bundle: a ZIP archive with a "bundle.json" index and the data of each asset under
/// "assets/PATH". Asset names given to the bundle are "assets/PATH" (the plain PATH is accepted too).
/// Loaded assets are kept, so loading a name twice gives the same object.
/// </summary>
public sealed class Bundle
{
    readonly ZipArchive m_zip;
    readonly Dictionary<string, BundleAssetEntry> m_entries;
    readonly Dictionary<string, BundleAssetEntry>.AlternateLookup<ReadOnlySpan<char>> m_entriesBySpan;
    readonly Dictionary<string, LoadedAsset> m_loaded = new();
    readonly Lock m_zipLock = new();
    static bool g_firstOpened;

    Bundle(string origin, ZipArchive zip, BundleIndex index)
    {
        this.origin = origin;
        m_zip = zip;
        this.index = index;
        m_entries = new Dictionary<string, BundleAssetEntry>(index.assets.Count);
        foreach (var a in index.assets) m_entries[a.name] = a;
        m_entriesBySpan = m_entries.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The bundle's name from its index ("res/lua/main.pakmo").</summary>
    public string name => index.name;

    /// <summary>The file (or "memory") the bundle was opened from, for error lines.</summary>
    public string origin { get; }

    public BundleIndex index { get; }
    public bool isStreamedSceneBundle => index.scenes;
    public bool isUnloaded { get; private set; }

    // ---- opening ----

    public static BundleCreateRequest LoadFromFileAsync(string path) => BundleCreateRequest.FromFile(path);

    /// <param name="origin">Names the bytes in error lines (the file they were read from).</param>
    public static BundleCreateRequest LoadFromMemoryAsync(byte[] bytes, string origin = "memory") => BundleCreateRequest.FromMemory(bytes, origin);

    /// <summary>Opens a bundle file now; null (with an error line) when it is missing or damaged.</summary>
    public static Bundle? LoadFromFile(string path) => Register(Open(path, ReadFile(path, null)));

    /// <summary>Opens a bundle held in memory; null (with an error line) when the bytes are not a bundle.</summary>
    /// <param name="origin">Names the bytes in error lines (the file they were read from).</param>
    public static Bundle? LoadFromMemory(byte[] bytes, string origin = "memory") => Register(Open(origin, () => bytes));

    internal static Bundle? Register(Bundle? b)
    {
        if (b == null) return null;
        OpenBundles.Add(b);
        if (!g_firstOpened)
        {
            g_firstOpened = true;
            Startup.Mark(Startup.FirstBundle);
        }
        return b;
    }

    internal static Func<byte[]> ReadFile(string path, Action<float>? progress) => () =>
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var length = fs.Length;
        if (length > Limits.bundleBytes) throw new IOException($"the file is {length} bytes, more than the {Limits.bundleBytes} a bundle may have.");
        var bytes = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = fs.Read(bytes, read, (int)Math.Min(length - read, 1 << 20));
            if (n == 0) throw new EndOfStreamException("the file ended early.");
            read += n;
            progress?.Invoke((float)read / length);
        }
        return bytes;
    };

    /// <summary>Reads and checks a bundle; never throws, reports what is wrong and gives null.</summary>
    internal static Bundle? Open(string origin, Func<byte[]> read)
    {
        try
        {
            var bytes = read();
            var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            long unpacked = 0;
            foreach (var e in zip.Entries)
            {
                if (!IsInsideArchive(e.FullName))
                    throw new InvalidDataException($"entry '{e.FullName}' would leave the archive.");
                CheckDeclaredSize(e, bytes.Length);
                unpacked += e.Length;
                if (unpacked > Limits.bundleBytes)
                    throw new InvalidDataException($"its entries unpack to more than the {Limits.bundleBytes} bytes a bundle may hold.");
            }
            var indexEntry = zip.GetEntry(BundleIndex.EntryName) ?? throw new InvalidDataException($"it has no {BundleIndex.EntryName}.");
            var index = BundleIndex.Parse(ReadEntry(indexEntry));
            foreach (var a in index.assets)
                if (!IsInsideArchive(a.name)) throw new InvalidDataException($"asset name '{a.name}' would leave the archive.");
            return new Bundle(origin, zip, index);
        }
        catch (Exception e) when (IsDamage(e))
        {
            // The runtime's own words for a missing file repeat the path and speak of "a part of the path".
            var why = e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file." : e.Message;
            Log.Error($"Bundle {origin} could not be opened: {why}");
            return null;
        }
    }

    /// <summary>What reading an archive from outside can throw: all of it means the bundle cannot be used.</summary>
    static bool IsDamage(Exception e) =>
        e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException or NotSupportedException or OverflowException;

    /// <summary>
    /// The sizes an entry declares are the archive's word, not a fact: they are held against the archive's own
    /// size, the caps per entry and the compression ratio before a byte is unpacked.
    /// </summary>
    static void CheckDeclaredSize(ZipArchiveEntry e, long archiveBytes)
    {
        if (e.CompressedLength > archiveBytes)
            throw new InvalidDataException($"entry '{e.FullName}' declares {e.CompressedLength} compressed bytes in an archive of {archiveBytes}.");
        if (e.Length > Limits.bundleEntryBytes)
            throw new InvalidDataException($"entry '{e.FullName}' declares {e.Length} bytes, more than the {Limits.bundleEntryBytes} an entry may hold.");
        if (e.Length > Limits.Mebibyte && e.Length > Limits.compressionRatio * Math.Max(1L, e.CompressedLength))
            throw new InvalidDataException($"entry '{e.FullName}' would unpack {e.CompressedLength} bytes to {e.Length}, more than {Limits.compressionRatio} times their size.");
    }

    /// <summary>A relative name that stays in the archive's tree: no root, drive, backslash or "..".</summary>
    public static bool IsInsideArchive(string entryName)
    {
        if (entryName.Length == 0 || entryName[0] == '/' || entryName.AsSpan().IndexOfAny('\\', ':', '\0') >= 0) return false;
        foreach (var part in entryName.AsSpan().Split('/'))
            if (entryName.AsSpan(part) is "..") return false;
        return true;
    }

    static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        // The declared size was checked when the bundle was opened, and the archive reads no further than it.
        using var s = entry.Open();
        var bytes = new byte[entry.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    // ---- assets ----

    /// <summary>Every asset name, as "assets/PATH".</summary>
    public string[] GetAllAssetNames()
    {
        var names = new string[index.assets.Count];
        for (var i = 0; i < names.Length; i++) names[i] = BundleIndex.EntryOf(index.assets[i].name);
        return names;
    }

    public bool Contains(string assetName) => Resolve(assetName) != null;

    BundleAssetEntry? Resolve(string assetName)
    {
        if (m_entries.TryGetValue(assetName, out var e)) return e;
        if (assetName.StartsWith(BundleIndex.AssetPrefix, StringComparison.Ordinal)
            && m_entriesBySpan.TryGetValue(assetName.AsSpan(BundleIndex.AssetPrefix.Length), out e)) return e;
        return null;
    }

    /// <summary>Loads an asset now; null when the bundle lacks it, holds scenes or was unloaded.</summary>
    public EngineObject? LoadAsset(string assetName) => LoadEntry(assetName)?.main;

    /// <summary>Loads an asset and gives the object of the wanted type: the main object or a sub-asset.</summary>
    public EngineObject? LoadAsset(string assetName, Type type) => Pick(LoadEntry(assetName), type);

    public T? LoadAsset<T>(string assetName) where T : EngineObject => (T?)LoadAsset(assetName, typeof(T));

    /// <summary>Starts loading an asset; its data is unpacked off the main thread, the object built when asked for.</summary>
    public AssetRequest LoadAssetAsync(string assetName) => new(this, assetName);

    /// <summary>Every asset of the bundle with its sub-assets; empty for a scene bundle.</summary>
    public EngineObject[] LoadAllAssets()
    {
        var all = new List<EngineObject>();
        if (isUnloaded || isStreamedSceneBundle) return all.ToArray();
        foreach (var a in index.assets)
        {
            var loaded = LoadEntry(a.name);
            if (loaded == null) continue;
            if (loaded.main != null) all.Add(loaded.main);
            all.AddRange(loaded.subAssets);
        }
        return all.ToArray();
    }

    internal static EngineObject? Pick(LoadedAsset? loaded, Type type)
    {
        if (loaded == null) return null;
        if (loaded.main != null && type.IsInstanceOfType(loaded.main)) return loaded.main;
        foreach (var s in loaded.subAssets) if (type.IsInstanceOfType(s)) return s;
        return null;
    }

    internal LoadedAsset? LoadEntry(string assetName) => LoadEntry(assetName, null, out _);

    /// <summary>
    /// The loaded asset, built from <paramref name="unpacked"/> when the data was unpacked already. Null when the
    /// bundle lacks it; null with <paramref name="error"/> set when its data could not be unpacked, which is not
    /// remembered, so a later load tries again.
    /// </summary>
    internal LoadedAsset? LoadEntry(string assetName, RawAsset? unpacked, out string? error)
    {
        error = null;
        if (isUnloaded)
        {
            Log.Error($"Bundle {origin}: '{assetName}' was asked for after the bundle was unloaded.");
            return null;
        }
        if (isStreamedSceneBundle) return null;
        var entry = Resolve(assetName);
        if (entry == null) return null;
        if (m_loaded.TryGetValue(entry.name, out var done)) return done;
        var raw = unpacked ?? Unpack(entry);
        if (raw.error != null)
        {
            error = raw.error;
            return null;
        }
        var loaded = AssetKinds.Read(AssetSource.InBundle(origin, entry.name, raw.data!, raw.sidecar));
        m_loaded[entry.name] = loaded;
        return loaded;
    }

    /// <summary>An asset's unpacked data and sidecar, or the reason (already logged) it could not be unpacked.</summary>
    internal sealed record RawAsset(byte[]? data, byte[]? sidecar, string? error = null);

    /// <summary>Unpacks an asset's data; safe off the main thread.</summary>
    internal RawAsset? Unpack(string assetName)
    {
        var entry = Resolve(assetName);
        return entry == null ? null : Unpack(entry);
    }

    RawAsset Unpack(BundleAssetEntry entry)
    {
        string error;
        try
        {
            lock (m_zipLock)
            {
                var data = m_zip.GetEntry(BundleIndex.EntryOf(entry.name));
                if (data != null)
                {
                    var side = m_zip.GetEntry(BundleIndex.EntryOf(entry.name) + BundleIndex.SidecarSuffix);
                    return new RawAsset(ReadEntry(data), side == null ? null : ReadEntry(side));
                }
                error = $"Bundle {origin}: the index lists '{entry.name}' but the archive has no data for it.";
            }
        }
        catch (Exception e) when (IsDamage(e))
        {
            error = $"Bundle {origin}: '{entry.name}' is damaged: {e.Message}";
        }
        Log.Error(error);
        return new RawAsset(null, null, error);
    }

    /// <summary>The asset path and sub-asset name under which an object was loaded from this bundle.</summary>
    internal (string path, string? sub)? NameOf(EngineObject obj) 
    {
        foreach (var (path, asset) in m_loaded)
            if (asset != null && asset.Holds(obj, out var sub)) return (path, sub);
        return null;
    }

    /// <summary>True when loading the asset would unpack data: the bundle is open, holds it and has not loaded it yet.</summary>
    internal bool NeedsUnpack(string assetName)
    {
        if (isUnloaded || isStreamedSceneBundle) return false;
        var entry = Resolve(assetName);
        return entry != null && !m_loaded.ContainsKey(entry.name);
    }

    /// <summary>Closes the bundle; with true the objects loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (isUnloaded) return;
        isUnloaded = true;
        OpenBundles.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var loaded in m_loaded.Values)
            {
                foreach (var s in loaded.subAssets) EngineObject.DestroyImmediate(s);
                EngineObject.DestroyImmediate(loaded.main);
            }
        m_loaded.Clear();
        lock (m_zipLock) m_zip.Dispose();
    }

    public override string ToString() => $"{name} ({origin})";
}
