using System.Text.Json;

namespace Engine.Content;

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
    /// <remarks>
    /// Read in one pass without building a document; the checks run after the whole text was read, in the
    /// order a document walk would make them, and a member given twice counts with its last value.
    /// </remarks>
    public static BundleIndex Parse(ReadOnlyMemory<byte> json)
    {
        var reader = new Utf8JsonReader(json.Span);
        var root = new Members();
        List<Members>? assets = null;
        try
        {
            if (!reader.Read()) throw new JsonException("the text is empty.");
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    if (reader.ValueTextEquals("assets"u8))
                    {
                        reader.Read();
                        assets = null;
                        if (reader.TokenType != JsonTokenType.StartArray)
                        {
                            root.WrongKind("assets", "a list of assets");
                            reader.Skip();
                            continue;
                        }
                        assets = new List<Members>();
                        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        {
                            var asset = new Members();
                            if (reader.TokenType == JsonTokenType.StartObject) asset.ReadObject(ref reader, asset: true);
                            else
                            {
                                asset.WrongKind("assets", "a list of objects");
                                reader.Skip();
                            }
                            assets.Add(asset);
                        }
                    }
                    else root.ReadMember(ref reader, asset: false);
                }
            }
            else
            {
                root = null;
                reader.Skip();
            }
            // A document is one value: anything after it is an error.
            if (reader.Read()) throw new JsonException("the text goes on after its value.");
        }
        catch (JsonException e) { throw new FormatException($"{EntryName} is not valid JSON: {e.Message}"); }

        if (root == null) throw new FormatException($"{EntryName} is not a JSON object.");
        var format = root.Text(root.format);
        if (format != Format) throw new FormatException($"{EntryName} has format '{format}', expected '{Format}'.");
        root.ThrowWrongKind();
        var entries = new List<BundleAssetEntry>(assets?.Count ?? 0);
        if (assets != null)
            foreach (var a in assets)
            {
                a.ThrowWrongKind();
                var assetName = a.Text(a.name);
                if (string.IsNullOrEmpty(assetName)) throw new FormatException($"{EntryName} lists an asset without a name.");
                entries.Add(new BundleAssetEntry
                {
                    name = assetName,
                    kind = a.Text(a.kind) ?? AssetKinds.KindOf(assetName),
                    subAssets = a.List(a.subAssets),
                    dependencies = a.List(a.dependencies),
                });
            }
        return new BundleIndex
        {
            name = root.Text(root.name) ?? "",
            scenes = root.scenes,
            dependencies = root.List(root.dependencies),
            assets = entries,
        };
    }

    /// <summary>
    /// The members of one object of the index as read. A text that could not be decoded, or a list item
    /// that is not a text, keeps its failure until the member is used; it is a format error of the index.
    /// A member of the wrong kind (a text where a list belongs, say) is one too: an index that only looks
    /// right would open as a bundle without its assets.
    /// </summary>
    sealed class Members
    {
        public Value? format, name, kind;
        public bool scenes;
        public ListValue? subAssets, dependencies;
        FormatException? m_wrongKind;

        public void WrongKind(string member, string expected) =>
            m_wrongKind ??= new FormatException($"{EntryName}: \"{member}\" must be {expected}.");

        public void ThrowWrongKind()
        {
            if (m_wrongKind != null) throw m_wrongKind;
        }

        public readonly record struct Value(string? text, FormatException? failure);
        public sealed record ListValue(string[] items, FormatException? failure);
        static readonly ListValue g_emptyList = new(Array.Empty<string>(), null);

        public string? Text(Value? v) => v is { } x ? x.failure != null ? throw x.failure : x.text : null;

        public IReadOnlyList<string> List(ListValue? v)
        {
            if (v == null || v.items.Length == 0 && v.failure == null) return Array.Empty<string>();
            if (v.failure != null) throw v.failure;
            return v.items;
        }

        public void ReadObject(ref Utf8JsonReader reader, bool asset)
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName) ReadMember(ref reader, asset);
        }

        /// <summary>Reads one member, the reader on its name; unknown members are skipped.</summary>
        public void ReadMember(ref Utf8JsonReader reader, bool asset)
        {
            if (reader.ValueTextEquals("name"u8)) name = ReadText(ref reader, "name");
            else if (!asset && reader.ValueTextEquals("format"u8)) format = ReadText(ref reader, "format");
            else if (asset && reader.ValueTextEquals("kind"u8)) kind = ReadText(ref reader, "kind");
            else if (!asset && reader.ValueTextEquals("scenes"u8))
            {
                reader.Read();
                if (reader.TokenType is not (JsonTokenType.True or JsonTokenType.False)) WrongKind("scenes", "true or false");
                scenes = reader.TokenType == JsonTokenType.True;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("dependencies"u8)) dependencies = ReadList(ref reader, "dependencies");
            else if (asset && reader.ValueTextEquals("subAssets"u8)) subAssets = ReadList(ref reader, "subAssets");
            else
            {
                reader.Read();
                reader.Skip();
            }
        }

        Value? ReadText(ref Utf8JsonReader reader, string member)
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.String)
            {
                WrongKind(member, "a text");
                reader.Skip();
                return null;
            }
            try { return new Value(reader.GetString(), null); }
            catch (InvalidOperationException e) { return new Value(null, NotText(e)); }
        }

        ListValue? ReadList(ref Utf8JsonReader reader, string member)
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                WrongKind(member, "a list of texts");
                reader.Skip();
                return null;
            }
            List<string>? items = null;
            FormatException? failure = null;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.String) failure ??= new FormatException($"{EntryName}: \"{member}\" must be a list of texts.");
                else
                    try { (items ??= new List<string>()).Add(reader.GetString()!); }
                    catch (InvalidOperationException e) { failure ??= NotText(e); }
                reader.Skip();
            }
            if (items == null && failure == null) return g_emptyList;
            return new ListValue(items?.ToArray() ?? Array.Empty<string>(), failure);
        }

        static FormatException NotText(InvalidOperationException e) => new($"{EntryName} has a value that is not a valid text: {e.Message}");
    }
}
