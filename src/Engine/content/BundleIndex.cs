using System.Text.Json;

namespace Engine;

/// <summary>One asset listed in a bundle's index.</summary>
public sealed class BundleAssetEntry
{
    public required string name { get; init; }
    public required string kind { get; init; }
    public IReadOnlyList<string> subAssets { get; init; } = Array.Empty<string>();
    /// <summary>Names of the other bundles this asset refers into.</summary>
    public IReadOnlyList<string> dependencies { get; init; } = Array.Empty<string>();
}

/// <summary>
/// The "bundle.json" entry of a bundle: its name, whether it holds scenes, the bundles it depends on and
/// every asset with its kind and sub-assets. The data of asset PATH is the entry "assets/PATH".
/// </summary>
public sealed class BundleIndex
{
    public const string Format = "tumble-bundle/1";
    public const string EntryName = "bundle.json";
    public const string AssetPrefix = "assets/";
    public const string Extension = ".pakmo";
    /// <summary>Suffix of the entry that holds an asset's sidecar (named sprites of a texture).</summary>
    public const string SidecarSuffix = ".json";

    public string name { get; init; } = "";
    public bool scenes { get; init; }
    public IReadOnlyList<string> dependencies { get; init; } = Array.Empty<string>();
    public IReadOnlyList<BundleAssetEntry> assets { get; init; } = Array.Empty<BundleAssetEntry>();

    public static string EntryOf(string assetPath) => AssetPrefix + assetPath;

    /// <summary>Writes the index with a fixed member order and indentation, so equal bundles give equal bytes.</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteString("name", name);
            w.WriteBoolean("scenes", scenes);
            WriteList(w, "dependencies", dependencies);
            w.WriteStartArray("assets");
            foreach (var a in assets)
            {
                w.WriteStartObject();
                w.WriteString("name", a.name);
                w.WriteString("kind", a.kind);
                WriteList(w, "subAssets", a.subAssets);
                WriteList(w, "dependencies", a.dependencies);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static void WriteList(Utf8JsonWriter w, string member, IReadOnlyList<string> items)
    {
        w.WriteStartArray(member);
        foreach (var s in items) w.WriteStringValue(s);
        w.WriteEndArray();
    }

    /// <summary>Reads an index; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static BundleIndex Parse(ReadOnlyMemory<byte> json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"{EntryName} is not valid JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{EntryName} is not a JSON object.");
            var format = Str(root, "format");
            if (format != Format) throw new FormatException($"{EntryName} has format '{format}', expected '{Format}'.");
            var assets = new List<BundleAssetEntry>();
            if (root.TryGetProperty("assets", out var arr) && arr.ValueKind == JsonValueKind.Array)
                foreach (var a in arr.EnumerateArray())
                {
                    var assetName = Str(a, "name");
                    if (string.IsNullOrEmpty(assetName)) throw new FormatException($"{EntryName} lists an asset without a name.");
                    assets.Add(new BundleAssetEntry
                    {
                        name = assetName,
                        kind = Str(a, "kind") ?? AssetKinds.KindOf(assetName),
                        subAssets = List(a, "subAssets"),
                        dependencies = List(a, "dependencies"),
                    });
                }
            return new BundleIndex
            {
                name = Str(root, "name") ?? "",
                scenes = root.TryGetProperty("scenes", out var sc) && sc.ValueKind == JsonValueKind.True,
                dependencies = List(root, "dependencies"),
                assets = assets,
            };
        }
    }

    static string? Str(JsonElement e, string member) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static IReadOnlyList<string> List(JsonElement e, string member)
    {
        if (!e.TryGetProperty(member, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) return Array.Empty<string>();
        var list = new string[v.GetArrayLength()];
        var i = 0;
        foreach (var item in v.EnumerateArray()) list[i++] = item.GetString() ?? "";
        return list;
    }
}
