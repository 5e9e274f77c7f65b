/*
 * Finds asset files in the Resources folder under the game's data path, builds objects from them
 * and keeps the results. The public loads go through LoadEntry, which refuses paths that leave the
 * folder, lets FindFile complete a missing extension, then asks the cache before it reads the file
 * and its sidecar. NameOf searches the same cache from object back to path. Reset destroys the
 * cached objects, so references kept from before it point at destroyed ones.
 */
namespace Engine.Content;

using Engine.Core;

/// <summary>
/// Built-in resources: asset files under GAME/Resources, read without a bundle. A path may leave out the
/// extension ("ui/panel" finds "ui/panel.prefab"). Loaded objects are kept until the loop's reset.
/// </summary>
public static class Resources
{
    /// <summary>
    /// Holds null for a file that could not be read: the failure is logged once and later loads
    /// return null without another read until Reset. A path that matches no file is not stored, so
    /// it is looked up again.
    /// </summary>
    static readonly Dictionary<string, LoadedAsset?> g_cache = new(StringComparer.Ordinal);

    public static string folder => Path.Combine(Application.dataPath, "Resources");

    public static EngineObject? Load(string path) => LoadEntry(path)?.main;

    [ScriptHidden]
    public static EngineObject? Load(string path, Type type) => Bundle.Pick(LoadEntry(path), type);

    [ScriptHidden]
    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    internal static LoadedAsset? LoadEntry(string path)
    {
        if (!Bundle.IsInsideArchive(path))
        {
            Log.Error($"Resources: '{path}' would leave {folder}; refused.");
            return null;
        }
        var file = FindFile(path);
        if (file == null) return null;
        // Keyed by file, so "ui/panel" and "ui/panel.prefab" give the same object.
        var assetPath = Path.GetRelativePath(folder, file).Replace('\\', '/');
        if (g_cache.TryGetValue(assetPath, out var cached)) return cached;
        LoadedAsset? loaded = null;
        try
        {
            var side = file + BundleIndex.SidecarSuffix;
            loaded = AssetKinds.Read(new AssetSource(assetPath, file, File.ReadAllBytes(file), File.Exists(side) ? File.ReadAllBytes(side) : null));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resources: {file} could not be read: {e.Message}");
        }
        g_cache[assetPath] = loaded;
        return loaded;
    }

    internal static (string path, string? sub)? NameOf(EngineObject obj) 
    {
        foreach (var (path, asset) in g_cache)
            if (asset != null && asset.Holds(obj, out var sub)) return (path, sub);
        return null;
    }

    static string? FindFile(string path)
    {
        var exact = Path.Combine(folder, path);
        if (File.Exists(exact)) return exact;
        var dir = Path.GetDirectoryName(exact);
        if (dir == null || !Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(exact);
        // The pattern also matches longer names: for "ui/panel" it finds "panel.prefab.bak", whose
        // name without extension is "panel.prefab", so the filter drops it. The ordinal sort makes
        // the pick independent of directory order: "panel.json" wins over "panel.prefab".
        var matches = Directory.GetFiles(dir, stem + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == stem)
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();
        return matches.Length > 0 ? matches[0] : null;
    }

    /// <summary>Destroys what was loaded and forgets it; for the loop's reset.</summary>
    internal static void Reset()
    {
        foreach (var loaded in g_cache.Values)
        {
            if (loaded == null) continue;
            foreach (var s in loaded.subAssets) EngineObject.DestroyImmediate(s);
            EngineObject.DestroyImmediate(loaded.main);
        }
        g_cache.Clear();
    }
}
