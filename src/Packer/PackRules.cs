using System.Text.Json;
using System.Text.RegularExpressions;

namespace Packer;

/// <summary>
/// How asset paths are grouped into bundles. By default each file directly in res/lua/ (a top Lua module)
/// and each file directly in the content folder gets its own bundle, and every other file goes into the
/// bundle of its folder ("res/ui/prefab/login.prefab" → "res/ui/prefab.pakmo"). CONTENT/pack.json can
/// override this with rules tried in order, the first match winning:
/// { "bundles": [ { "name": "res/ui/common.pakmo", "assets": ["res/ui/atlas/**", "res/ui/font/*.ttf"] } ] }
/// In patterns "*" matches within one folder level, "**" across levels.
/// </summary>
sealed class PackRules
{
    public const string FileName = "pack.json";

    readonly List<(string bundle, Regex[] patterns)> m_rules = new();

    public static PackRules Read(string contentDir, List<string> errors)
    {
        var rules = new PackRules();
        var file = Path.Combine(contentDir, FileName);
        if (!File.Exists(file)) return rules;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{file}: needs a \"bundles\" array.");
                return rules;
            }
            var i = 0;
            foreach (var b in bundles.EnumerateArray())
            {
                var where = $"{file}: bundles[{i++}]";
                var name = b.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()!.ToLowerInvariant() : "";
                if (!name.EndsWith(Engine.Content.BundleIndex.Extension, StringComparison.Ordinal) || !Engine.Content.Bundle.IsInsideArchive(name))
                {
                    errors.Add($"{where}: \"name\" must be a relative path ending in {Engine.Content.BundleIndex.Extension}.");
                    continue;
                }
                if (!b.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
                {
                    errors.Add($"{where}: needs an \"assets\" array of patterns.");
                    continue;
                }
                var patterns = assets.EnumerateArray()
                    .Where(a => a.ValueKind == JsonValueKind.String)
                    .Select(a => Glob(a.GetString()!.ToLowerInvariant()))
                    .ToArray();
                rules.m_rules.Add((name, patterns));
            }
        }
        catch (JsonException e)
        {
            errors.Add($"{file}: not valid JSON: {e.Message}");
        }
        return rules;
    }

    static Regex Glob(string pattern)
    {
        var re = Regex.Escape(pattern).Replace(@"\*\*", "\u0001").Replace(@"\*", "[^/]*").Replace(@"\?", "[^/]").Replace("\u0001", ".*");
        return new Regex("^" + re + "$", RegexOptions.CultureInvariant);
    }

    /// <summary>Whether a rule of pack.json names the asset path.</summary>
    public bool Names(string assetPath) => m_rules.Any(r => r.patterns.Any(p => p.IsMatch(assetPath)));

    /// <summary>The bundle an asset path goes into.</summary>
    public string BundleOf(string assetPath)
    {
        foreach (var (bundle, patterns) in m_rules)
            foreach (var p in patterns)
                if (p.IsMatch(assetPath)) return bundle;
        var slash = assetPath.LastIndexOf('/');
        var folder = slash < 0 ? "" : assetPath[..slash];
        if (folder.Length == 0 || folder == "res/lua")
        {
            var dot = assetPath.LastIndexOf('.');
            return (dot > slash ? assetPath[..dot] : assetPath) + Engine.Content.BundleIndex.Extension;
        }
        return folder + Engine.Content.BundleIndex.Extension;
    }
}
