using Engine;

namespace Framework.Asset;

/// <summary>
/// Guards the files behind names that come from downloaded manifests and mappings: such a name must stay
/// inside the persistent data folder or the shipped asset folder.
/// </summary>
internal static class AssetPaths
{
    /// <summary>The file for a bundle or mapped file name, or null (with an error line) when it would leave both folders.</summary>
    public static string? Resolve(string name)
    {
        if (IsRelativeInside(name))
        {
            var file = PathUtil.GetRealUrl(name);
            if (IsUnder(file, Application.persistentDataPath) || IsUnder(file, Application.streamingAssetsPath)) return file;
        }
        Log.Error($"Asset name '{name}' would reach outside the asset folders; refused.");
        return null;
    }

    static bool IsRelativeInside(string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains(':') || name.Contains('\\') || name.Contains('\0')) return false;
        foreach (var part in name.Split('/'))
            if (part == "..") return false;
        return true;
    }

    public static bool IsUnder(string file, string folder)
    {
        var full = Path.GetFullPath(file);
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}
