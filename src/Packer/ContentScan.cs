/*
 * Turns each file below the content folder into a SourceAsset held in memory, ready for
 * PackBuilder to group into bundles. Read lists, filters and sorts the files, and ReadOne loads
 * one, derives its asset path and kind, and passes it to CheckJson or CheckTexture. Those two
 * validate the data and, on the way, fill in the references or sub-asset names that the builder
 * needs later. Faults are added to the caller's shared errors list instead of being thrown, so a
 * single run can report many of them. The bundle of an asset is still empty when Read returns.
 */
using System.Text.Json;
using Engine.Content;
using Engine.Platform;
using Engine.Rendering;

namespace Packer;

/// <summary>One file of the content folder on its way into a bundle (or, for scenes, into the game folder).</summary>
sealed class SourceAsset
{
    public required string file { get; init; }
    /// <summary>Path relative to the content folder as written there (scene files keep their case).</summary>
    public required string relative { get; init; }
    /// <summary>
    /// The relative path in lower case, with .lua scripts below res/lua/ renamed to .bytes.
    /// References are matched against it, and Read returns no two assets with the same one.
    /// </summary>
    public required string assetPath { get; init; }
    public required string kind { get; init; }
    /// <summary>
    /// The bytes as they go into the bundle, so scripts are already complemented here.
    /// </summary>
    public required byte[] data { get; init; }
    /// <summary>
    /// The raw bytes of the file named like this one plus the sidecar suffix, or null when there is
    /// none.
    /// </summary>
    public byte[]? sidecar { get; init; }
    /// <summary>
    /// The sprite names of a texture; stays empty for other kinds and for a texture whose check
    /// ended early.
    /// </summary>
    public string[] subAssets { get; set; } = Array.Empty<string>();
    /// <summary>
    /// Asset paths exactly as the JSON spells them, without repeats. They are not lowered, so a
    /// reference in the wrong case finds nothing in the build.
    /// </summary>
    public List<string> references { get; } = new();
    /// <summary>
    /// Empty until PackBuilder.Build asks the pack rules for it.
    /// </summary>
    public string bundle { get; set; } = "";
}

/// <summary>Reads the content folder: which files are assets, their data, and what is wrong with them.</summary>
static class ContentScan
{
    public const string GameFile = "game.json";
    /// <summary>The game's settings (the wire mask, …): copied beside player.json, never into a bundle.</summary>
    public const string SettingsFile = "settings.json";
    /// <summary>
    /// Used for assets and sprite sheets alike, so hand-written files may hold comments and
    /// trailing commas.
    /// </summary>
    static readonly JsonDocumentOptions g_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Returns the assets in ordinal order of their relative paths. Only unreadable files and path
    /// clashes are left out; other faulty assets are in the list, so callers must look at errors
    /// before using it.
    /// </summary>
    public static List<SourceAsset> Read(string contentDir, List<string> errors)
    {
        // A dot at the start of any folder or file name hides the file, as in "a/.tmp/x.png". The
        // three settings files are skipped only at the top, because the whole relative path is
        // compared: "sub/game.json" is an ordinary asset. Sorting removes the file system's own
        // order from the result.
        var files = Directory.EnumerateFiles(contentDir, "*", SearchOption.AllDirectories)
            .Select(f => (full: f, rel: Path.GetRelativePath(contentDir, f).Replace('\\', '/')))
            .Where(f => !f.rel.Split('/').Any(part => part.StartsWith('.')))
            .Where(f => f.rel is not (PackRules.FileName or GameFile or SettingsFile))
            .OrderBy(f => f.rel, StringComparer.Ordinal)
            .ToList();
        // Holds the names in their written case, so a sheet must match its texture's case exactly
        // to count as paired.
        var present = new HashSet<string>(files.Select(f => f.rel), StringComparer.Ordinal);
        var assets = new List<SourceAsset>();
        var byPath = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (full, rel) in files)
        {
            // A sidecar travels with its texture.
            if (rel.EndsWith(BundleIndex.SidecarSuffix, StringComparison.OrdinalIgnoreCase)
                && AssetKinds.KindOf(rel[..^BundleIndex.SidecarSuffix.Length]) == AssetKinds.Texture)
            {
                if (!present.Contains(rel[..^BundleIndex.SidecarSuffix.Length])) errors.Add($"{full}: sprite sheet without its texture.");
                continue;
            }
            var asset = ReadOne(full, rel, errors);
            if (asset == null) continue;
            // The first file in ordinal order keeps the path. "Res/A.png" sorts before
            // "res/a.png", so the second one is reported. A script can clash too: "res/lua/x.lua"
            // and "res/lua/x.bytes" both become "res/lua/x.bytes".
            if (byPath.TryGetValue(asset.assetPath, out var other))
            {
                errors.Add($"{full}: becomes asset '{asset.assetPath}' like {other}; asset paths are lower case, so the names clash.");
                continue;
            }
            byPath[asset.assetPath] = full;
            assets.Add(asset);
        }
        return assets;
    }

    static SourceAsset? ReadOne(string full, string rel, List<string> errors)
    {
        byte[] data;
        byte[]? sidecar = null;
        try
        {
            data = File.ReadAllBytes(full);
            if (File.Exists(full + BundleIndex.SidecarSuffix)) sidecar = File.ReadAllBytes(full + BundleIndex.SidecarSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{full}: cannot be read: {e.Message}");
            return null;
        }
        // The script test below works on the lowered path, so "Res/Lua/Main.LUA" also becomes
        // "res/lua/main.bytes".
        var path = rel.ToLowerInvariant();
        if (path.EndsWith(".lua", StringComparison.Ordinal) && path.StartsWith("res/lua/", StringComparison.Ordinal))
        {
            path = path[..^4] + ".bytes";
            // Script files are shipped with every byte complemented.
            for (var i = 0; i < data.Length; i++) data[i] = (byte)~data[i];
        }
        // The kind comes from the final path, after a script's extension has changed.
        var asset = new SourceAsset { file = full, relative = rel, assetPath = path, kind = AssetKinds.KindOf(path), data = data, sidecar = sidecar };
        // Kinds without a case here are packed without a check of their content.
        switch (asset.kind)
        {
            case AssetKinds.Template: CheckJson(asset, TemplateReader.TemplateFormat, errors); break;
            case AssetKinds.Scene: CheckJson(asset, TemplateReader.SceneFormat, errors); break;
            case AssetKinds.Config: CheckJson(asset, "tumble-asset/1", errors); break;
            case AssetKinds.Material: CheckJson(asset, null, errors); break;
            case AssetKinds.Texture: CheckTexture(asset, errors); break;
        }
        // A faulty asset still takes part, so references to it do not add errors of their own.
        return asset;
    }

    /// <summary>
    /// Parses the asset, compares its "format" member unless format is null, then gathers
    /// references. A wrong format returns before the gathering, so such a file yields one error and
    /// no references.
    /// </summary>
    static void CheckJson(SourceAsset asset, string? format, List<string> errors)
    {
        try
        {
            using var doc = JsonDocument.Parse(asset.data, g_json);
            if (format != null)
            {
                var root = doc.RootElement;
                // The kind of the root is tested first because TryGetProperty throws on anything
                // but an object. A missing or non-string format gives null, which never equals the
                // expected one.
                var found = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
                if (found != format) { errors.Add($"{asset.file}: format is '{found}', expected '{format}'."); return; }
            }
            CollectReferences(doc.RootElement, asset.references);
            // A material names its textures by plain path.
            if (asset.kind == AssetKinds.Material && doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("textures", out var textures) && textures.ValueKind == JsonValueKind.Object)
                foreach (var t in textures.EnumerateObject())
                    if (t.Value.ValueKind == JsonValueKind.String && !asset.references.Contains(t.Value.GetString()!)) asset.references.Add(t.Value.GetString()!);
        }
        catch (JsonException e)
        {
            errors.Add($"{asset.file}: not valid JSON: {e.Message}");
        }
    }

    /// <summary>Every { "asset": PATH } anywhere in the document.</summary>
    static void CollectReferences(JsonElement e, List<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // The object's own path is taken before its members are searched, and repeats are
                // dropped: {"a": {"asset": "x"}, "b": [{"asset": "y"}, {"asset": "x"}]} gives x,
                // y.
                if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String && !into.Contains(a.GetString()!)) into.Add(a.GetString()!);
                foreach (var p in e.EnumerateObject()) CollectReferences(p.Value, into);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) CollectReferences(item, into);
                break;
        }
    }

    /// <summary>
    /// Decodes the image to prove it readable and to learn its size, which bounds the sprite
    /// rectangles of the sheet.
    /// </summary>
    static void CheckTexture(SourceAsset asset, List<string> errors)
    {
        TextureReader.Pixels pixels;
        try { pixels = TextureReader.DecodePixels(asset.data); }
        catch (InvalidDataException e)
        {
            errors.Add($"{asset.file}: {e.Message}.");
            return;
        }
        if (asset.sidecar == null)
        {
            // A texture without a sheet is one sprite named after its file: "res/ui/icon.png"
            // gives "icon".
            asset.subAssets = new[] { Path.GetFileNameWithoutExtension(asset.assetPath) };
            return;
        }
        var sheet = asset.file + BundleIndex.SidecarSuffix;
        try
        {
            using var doc = JsonDocument.Parse(asset.sidecar, g_json);
            if (!doc.RootElement.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{sheet}: needs a \"sprites\" array.");
                return;
            }
            var names = new List<string>();
            var i = 0;
            foreach (var s in list.EnumerateArray())
            {
                // The index advances for rejected entries too, so the message points at the
                // entry's real position in the array.
                var where = $"{sheet}: sprites[{i++}]";
                var name = s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                if (name.Length == 0) { errors.Add($"{where}: has no name."); continue; }
                // Only accepted entries are in names, so a second entry may reuse the name of one
                // that was rejected.
                if (names.Contains(name)) { errors.Add($"{where}: the name '{name}' is used twice."); continue; }
                if (!s.TryGetProperty("rect", out var r) || r.ValueKind != JsonValueKind.Array || r.GetArrayLength() != 4
                    || r.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
                {
                    errors.Add($"{where}: '{name}' needs \"rect\": [x, y, width, height].");
                    continue;
                }
                var v4 = r.EnumerateArray().Select(v => v.GetDouble()).ToArray();
                // A rectangle may touch the far edge but not cross it. In a 64 pixel wide texture,
                // x 32 with width 32 ends at 64 and passes, while x 33 ends at 65 and fails.
                if (v4[0] < 0 || v4[1] < 0 || v4[2] <= 0 || v4[3] <= 0 || v4[0] + v4[2] > pixels.width || v4[1] + v4[3] > pixels.height)
                {
                    errors.Add($"{where}: '{name}' lies outside the {pixels.width}x{pixels.height} texture.");
                    continue;
                }
                names.Add(name);
            }
            asset.subAssets = names.ToArray();
        }
        catch (JsonException e)
        {
            errors.Add($"{sheet}: not valid JSON: {e.Message}");
        }
    }

    /// <summary>The game's description from CONTENT/game.json, with defaults for what is missing.</summary>
    public static GameDescription ReadGame(string contentDir, List<string> errors) =>
        GameDescription.Read(Path.Combine(contentDir, GameFile), errors.Add);
}
