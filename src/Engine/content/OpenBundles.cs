using System.Runtime.InteropServices;

namespace Engine.Content;

using Engine.Core;

/// <summary>
/// The bundles open now, and the lookup of asset references (`{ "asset": PATH, "sub": NAME }`) through them.
/// A path held by several open bundles resolves to the one opened last.
/// </summary>
public static class OpenBundles
{
    static readonly List<Bundle> g_open = new();
    static readonly Dictionary<string, Bundle> g_byAsset = new(StringComparer.Ordinal);
    // How many open bundles list each path, so closing a bundle looks for another holder only when there is one.
    static readonly Dictionary<string, int> g_holders = new(StringComparer.Ordinal);

    public static IReadOnlyList<Bundle> all => g_open;

    internal static void Add(Bundle b)
    {
        g_open.Add(b);
        foreach (var a in b.index.assets)
        {
            g_byAsset[a.name] = b;
            CollectionsMarshal.GetValueRefOrAddDefault(g_holders, a.name, out _)++;
        }
    }

    internal static void Remove(Bundle b)
    {
        if (!g_open.Remove(b)) return;
        foreach (var a in b.index.assets)
        {
            var others = --CollectionsMarshal.GetValueRefOrNullRef(g_holders, a.name);
            if (others == 0) g_holders.Remove(a.name);
            if (!g_byAsset.TryGetValue(a.name, out var holder) || holder != b) continue;
            g_byAsset.Remove(a.name);
            if (others == 0) continue;
            for (var i = g_open.Count - 1; i >= 0; i--)
                if (g_open[i].Contains(a.name)) { g_byAsset[a.name] = g_open[i]; break; }
        }
    }

    /// <summary>The open bundle that holds an asset path, or null.</summary>
    public static Bundle? Find(string assetPath) => g_byAsset.TryGetValue(assetPath, out var b) ? b : null;

    /// <summary>Closes every bundle and destroys what was loaded from them; for the loop's reset.</summary>
    internal static void UnloadAll()
    {
        foreach (var b in g_open.ToArray()) b.Unload(true);
        g_open.Clear();
        g_byAsset.Clear();
        g_holders.Clear();
    }
}

/// <summary>Resolves asset references of templates, scenes and configuration assets.</summary>
public static class AssetReferences
{
    /// <summary>
    /// The object an asset reference names: the open bundles are asked first, then the game's built-in
    /// resources. Without a sub-asset name, the main object or, when that is not of <paramref name="type"/>,
    /// its first sub-asset of that type. Null with <paramref name="problem"/> set when nothing fits.
    /// </summary>
    public static EngineObject? Resolve(string path, string? sub, Type type, out string? problem)
    {
        LoadedAsset? loaded = null;
        var bundle = OpenBundles.Find(path);
        if (bundle != null) loaded = bundle.LoadEntry(path);
        loaded ??= Resources.LoadEntry(path);
        if (loaded == null)
        {
            problem = $"asset '{path}' is in no open bundle and no built-in resource";
            return null;
        }
        if (!string.IsNullOrEmpty(sub))
        {
            var found = loaded.FindSub(sub);
            if (found == null && loaded.main?.name == sub) found = loaded.main;
            if (found == null) { problem = $"asset '{path}' has no sub-asset '{sub}'"; return null; }
            if (!type.IsInstanceOfType(found)) { problem = $"'{path}' sub-asset '{sub}' is a {found.GetType().Name}, not a {type.Name}"; return null; }
            problem = null;
            return found;
        }
        var picked = Bundle.Pick(loaded, type);
        problem = picked == null ? $"asset '{path}' holds no {type.Name}" : null;
        return picked;
    }

    /// <summary>The reference under which a loaded asset can be written: its path and sub-asset name.</summary>
    public static (string path, string? sub)? NameOf(EngineObject obj)
    {
        foreach (var b in OpenBundles.all)
        {
            var named = b.NameOf(obj);
            if (named != null) return named;
        }
        return Resources.NameOf(obj);
    }
}
