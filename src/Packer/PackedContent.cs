/*
 * Turns packed bundles and game folders back into plain records that can be listed or compared.
 * ReadGame takes the bundle names from the manifest and calls ReadBundle for each; ReadBundle
 * opens the zip, parses its index and hashes each asset's data. The records hold names, sizes,
 * hashes and lists, so no archive stays open after a call returns. A listed bundle that is missing
 * or unreadable fails the whole read, while an indexed asset without data is only marked.
 */
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Engine.Content;

namespace Packer;

/// <summary>One asset as stored in a bundle: its data's size and MD5.</summary>
public sealed record PackedAsset(string name, string kind, long size, string md5, IReadOnlyList<string> subAssets, IReadOnlyList<string> dependencies);

/// <summary>One bundle file: its size and MD5 (as a manifest gives them), its index and its assets.</summary>
public sealed record PackedBundle(string name, long size, string md5, bool scenes, IReadOnlyList<string> dependencies, IReadOnlyList<PackedAsset> assets);

/// <summary>A packed game folder: the manifest's version and every bundle it lists, read from StreamingAssets.</summary>
public sealed record PackedGame(string folder, string version, IReadOnlyList<PackedBundle> bundles, long manifestBytes);

/// <summary>Reads what the packer wrote, for inspect and diff. Faults are <see cref="InvalidDataException"/>s naming the file.</summary>
public static class PackedContent
{
    public static PackedBundle ReadBundle(string file)
    {
        try
        {
            // Size and MD5 of the bundle cover the archive as it lies on disk, so the bytes are
            // read once and then serve the zip reader too.
            var bytes = File.ReadAllBytes(file);
            using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
            var entry = zip.GetEntry(BundleIndex.EntryName) ?? throw new FormatException($"it has no {BundleIndex.EntryName}.");
            var index = BundleIndex.Parse(Read(entry));
            var assets = new List<PackedAsset>(index.assets.Count);
            foreach (var a in index.assets)
            {
                var data = zip.GetEntry(BundleIndex.EntryOf(a.name));
                // Size and MD5 describe the decompressed data, so a different compression alone
                // changes the bundle's MD5 but not the asset's. Size -1 with an empty MD5 marks an
                // indexed asset that has no entry; an asset that is merely empty has size 0 and a
                // real MD5.
                var (size, md5) = data == null ? (-1L, "") : (data.Length, Md5(Read(data)));
                assets.Add(new PackedAsset(a.name, a.kind, size, md5, a.subAssets, a.dependencies));
            }
            return new PackedBundle(index.name, bytes.LongLength, Md5(bytes), index.scenes, index.dependencies, assets);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{file}: cannot be read as a bundle: {e.Message}", e);
        }
    }

    /// <summary>Reads GAME/StreamingAssets/Manifest.json and every bundle it lists.</summary>
    public static PackedGame ReadGame(string folder)
    {
        var streaming = Path.Combine(folder, PackBuilder.StreamingAssets);
        var manifestFile = Path.Combine(streaming, PackBuilder.ManifestFile);
        if (!File.Exists(manifestFile)) throw new InvalidDataException($"{folder}: not a packed game folder (no {PackBuilder.StreamingAssets}/{PackBuilder.ManifestFile}).");
        var mappingFile = Path.Combine(streaming, PackBuilder.MappingFile);
        // The mapping is optional and counts as 0 when absent: a manifest of 500 bytes gives 500
        // alone, or 700 with a mapping of 200.
        var manifestBytes = new FileInfo(manifestFile).Length + (File.Exists(mappingFile) ? new FileInfo(mappingFile).Length : 0);

        var bundles = new List<PackedBundle>();
        string version;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(manifestFile));
            var root = doc.RootElement;
            // A missing or non-string version becomes an empty string and does not stop the read.
            version = root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{manifestFile}: needs a \"data\" object of bundles.");
            foreach (var entry in data.EnumerateObject())
            {
                // The names come from a file that may have been downloaded: none may lead out of the folder.
                if (!entry.Name.EndsWith(BundleIndex.Extension, StringComparison.Ordinal) || !Bundle.IsInsideArchive(entry.Name))
                    throw new InvalidDataException($"{manifestFile}: bundle name '{entry.Name}' is not a relative path ending in {BundleIndex.Extension}.");
                var file = Path.Combine(streaming, entry.Name);
                if (!File.Exists(file)) throw new InvalidDataException($"{manifestFile}: lists {entry.Name}, but {file} is missing.");
                // The manifest's key replaces the name in the bundle's own index, so callers see
                // each bundle under the name that located it.
                bundles.Add(ReadBundle(file) with { name = entry.Name });
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{manifestFile}: not valid JSON: {e.Message}", e);
        }
        // Ordinal order makes the result independent of manifest order and culture; "B.pakmo"
        // comes before "a.pakmo".
        bundles.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        return new PackedGame(folder, version, bundles, manifestBytes);
    }

    static byte[] Read(ZipArchiveEntry entry)
    {
        // A single read may return only part of the decompressed data, so CopyTo runs to the end
        // of the stream.
        using var s = entry.Open();
        var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>"1,234 bytes".</summary>
    public static string Bytes(long n) => n.ToString("N0", CultureInfo.InvariantCulture) + " bytes";
}
