using System.Text.Json;
using Engine.Core;

namespace Framework.IO;

/// <summary>The mapping from asset path to the name of the bundle that holds it.</summary>
public sealed class ManifestMappingConfig
{
    Dictionary<string, string> m_data = new(1024);

    public Dictionary<string, string> data { get => m_data; set => m_data = value; }

    public ManifestMappingConfig() { }

    /// <summary>With <paramref name="isPrepare"/>, starts with the two scripts that load before any mapping is read.</summary>
    public ManifestMappingConfig(bool isPrepare)
    {
        if (!isPrepare) return;
        Add("res/lua/main.bytes", "res/lua/main.pakmo");
        Add("res/lua/global.bytes", "res/lua/global.pakmo");
    }

    public ManifestMappingConfig(Dictionary<string, string> data)
    {
        foreach (var (k, v) in data) Add(k, v);
    }

    /// <summary>Adds a pair; empty parts are ignored, a path already mapped is reported and keeps its bundle.</summary>
    public void Add(string assetName, string assetBundleName)
    {
        if (string.IsNullOrEmpty(assetName) || string.IsNullOrEmpty(assetBundleName)) return;
        if (!m_data.TryAdd(assetName, assetBundleName)) Log.Error(string.Format("资源名: {0} 重复", assetName));
    }

    /// <summary>As <see cref="Add"/>, but a path already mapped is skipped quietly.</summary>
    public void TryAdd(string assetName, string assetBundleName)
    {
        if (string.IsNullOrEmpty(assetName) || string.IsNullOrEmpty(assetBundleName)) return;
        m_data.TryAdd(assetName, assetBundleName);
    }

    /// <summary>The bundle of an asset path; an unmapped path is its own bundle name.</summary>
    public string Get(string assetName) => m_data.TryGetValue(assetName, out var bundle) ? bundle : assetName;

    public bool Contains(string assetName) => m_data.ContainsKey(assetName);

    /// <summary>
    /// Reads a "ManifestMapping.json" text into a new mapping (without the built-in entries unless it lists
    /// them). Text that is not such a document raises <see cref="JsonException"/>.
    /// </summary>
    public static ManifestMappingConfig FromJson(string text)
    {
        using var doc = JsonDocument.Parse(text);
        // Decoded only when read: a bad text found here is a bad document, not a fault further in.
        if (JsonTexts.Problem(doc.RootElement) is { } problem) throw new JsonException(problem);
        var config = new ManifestMappingConfig();
        foreach (var p in ManifestJson.Object(doc.RootElement, "the mapping").EnumerateObject())
        {
            if (p.Name != "data" || p.Value.ValueKind == JsonValueKind.Null) continue;
            foreach (var entry in ManifestJson.Object(p.Value, "data").EnumerateObject())
                config.m_data[entry.Name] = ManifestJson.Text(entry.Value, $"data.{entry.Name}");
        }
        return config;
    }
}
