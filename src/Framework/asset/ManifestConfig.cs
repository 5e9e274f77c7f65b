using Engine.Core;
using System.Text.Json;

namespace Framework.IO;

/// <summary>The whole manifest: every bundle by name, plus the version strings of the set.</summary>
public sealed class ManifestConfig
{
    static readonly List<string> g_empty = new();

    string m_version = "";
    string m_assetVersion = "";
    Dictionary<string, Manifest> m_data = new(8192);

    public string version { get => m_version; set => m_version = value; }
    public string assetVersion { get => m_assetVersion; set => m_assetVersion = value; }
    public Dictionary<string, Manifest> data { get => m_data; set => m_data = value; }

    /// <summary>Files the entry under its name, replacing an entry of the same name.</summary>
    public void Add(Manifest manifest) => m_data[manifest.name] = manifest;

    public void Remove(string name) => m_data.Remove(name);

    public Manifest? Get(string name) => m_data.TryGetValue(name, out var m) ? m : null;

    /// <summary>The entry's own list, or one shared empty list when there is no entry.</summary>
    public List<string> GetDependencies(string name) => m_data.TryGetValue(name, out var m) ? m.dependencies : g_empty;

    public bool Contains(string name) => m_data.ContainsKey(name);

    /// <summary>
    /// Reads a "Manifest.json" text into a new manifest; members missing from the text keep their defaults.
    /// Text that is not such a document raises <see cref="JsonException"/>.
    /// </summary>
    public static ManifestConfig FromJson(string text)
    {
        using var doc = JsonDocument.Parse(text);
        // Decoded only when read: a bad text found here is a bad document, not a fault further in.
        if (JsonTexts.Problem(doc.RootElement) is { } problem) throw new JsonException(problem);
        var root = ManifestJson.Object(doc.RootElement, "the manifest");
        var config = new ManifestConfig();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "version": config.version = ManifestJson.Text(p.Value, p.Name); break;
                case "assetVersion": config.assetVersion = ManifestJson.Text(p.Value, p.Name); break;
                case "data":
                    if (p.Value.ValueKind == JsonValueKind.Null) break;
                    foreach (var entry in ManifestJson.Object(p.Value, "data").EnumerateObject())
                        config.m_data[entry.Name] = ReadEntry(entry.Value, entry.Name);
                    break;
            }
        }
        return config;
    }

    static Manifest ReadEntry(JsonElement e, string key)
    {
        var m = new Manifest();
        foreach (var p in ManifestJson.Object(e, $"data.{key}").EnumerateObject())
        {
            var what = $"data.{key}.{p.Name}";
            switch (p.Name)
            {
                case "name": m.name = ManifestJson.Text(p.Value, what); break;
                case "MD5": m.MD5 = ManifestJson.Text(p.Value, what); break;
                case "size":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out var size))
                        throw new JsonException($"'{what}' must be a whole number.");
                    m.size = size;
                    break;
                case "dependencies":
                    if (p.Value.ValueKind == JsonValueKind.Null) break;
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new JsonException($"'{what}' must be an array of texts.");
                    var list = new List<string>(p.Value.GetArrayLength());
                    foreach (var d in p.Value.EnumerateArray()) list.Add(ManifestJson.Text(d, what));
                    m.dependencies = list;
                    break;
                case "content": m.content = ManifestJson.Text(p.Value, what); break;
            }
        }
        return m;
    }
}

/// <summary>The checks shared by the two manifest readers.</summary>
internal static class ManifestJson
{
    public static JsonElement Object(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new JsonException($"{what} must be a JSON object.");

    /// <summary>A JSON text; null reads as null, as a reader filling a text member would leave it.</summary>
    public static string Text(JsonElement e, string what) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Null => "",
        _ => throw new JsonException($"'{what}' must be a text."),
    };
}
