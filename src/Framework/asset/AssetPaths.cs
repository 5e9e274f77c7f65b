using Engine.Core;

namespace Framework.Asset;

/// <summary>
/// Guards the files behind names that come from downloaded manifests and mappings: such a name must stay
/// inside the persistent data folder or the shipped asset folder.
/// </summary>
internal static class AssetPaths
{
    static readonly StringComparison g_pathComparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    // The two folders change only when the host is set up; their full forms are kept for the text they came from.
    static FolderRoot g_persistent = new("", "");
    static FolderRoot g_streaming = new("", "");

    sealed record FolderRoot(string folder, string root);

    /// <summary>The file for a bundle or mapped file name, or null (with an error line) when it would leave both folders.</summary>
    public static string? Resolve(string name) => Resolve(name, out _);

    /// <param name="downloaded">True when the file lies in the persistent data folder (a downloaded copy).</param>
    public static string? Resolve(string name, out bool downloaded)
    {
        downloaded = false;
        if (IsRelativeInside(name))
        {
            var file = PathUtil.GetRealUrl(name);
            var full = Path.GetFullPath(file);
            if (full.StartsWith(RootOf(ref g_persistent, Application.persistentDataPath), g_pathComparison))
            {
                downloaded = true;
                return file;
            }
            if (full.StartsWith(RootOf(ref g_streaming, Application.streamingAssetsPath), g_pathComparison)) return file;
        }
        Log.Error($"Asset name '{name}' would reach outside the asset folders; refused.");
        return null;
    }

    static bool IsRelativeInside(string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains(':') || name.Contains('\\') || name.Contains('\0')) return false;
        foreach (var part in name.AsSpan().Split('/'))
            if (name.AsSpan(part).SequenceEqual("..")) return false;
        return true;
    }

    static string RootOf(ref FolderRoot cached, string folder)
    {
        var c = cached;
        if (c.folder == folder) return c.root;
        // A relative folder follows the working directory, so only a full one is kept.
        if (!Path.IsPathFullyQualified(folder)) return RootFor(folder);
        cached = new FolderRoot(folder, RootFor(folder));
        return cached.root;
    }

    static string RootFor(string folder) =>
        Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + Path.DirectorySeparatorChar;
}
