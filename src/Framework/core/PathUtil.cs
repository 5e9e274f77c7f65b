using Engine.Core;

namespace Framework;

/// <summary>Storage paths and URLs of the asset system and the scripts, always with forward slashes.</summary>
public static class PathUtil
{
    public static string GetPath(string path) => path.Replace('\\', '/');

    public static string dataPath => GetPath(Application.dataPath);
    public static string streamingAssetsPath => GetPath(Application.streamingAssetsPath);
    public static string persistentDataPath => GetPath(Application.persistentDataPath);

    /// <summary>The built bundles' folder: "Assets" becomes the sibling "ServerData/", then the platform name.</summary>
    public static string serverDataPath => GetPath(Application.dataPath.Replace("Assets", "ServerData/")) + Util.GetPlatform();

    public static string manifestConfigPath => dataPath + "/Manifest.json";
    public static string manifestMappingConfigPath => dataPath + "/ManifestMapping.json";
    public static string versionConfigPath => "Assets/LaunchConfig.asset";

    public static string persistentDataUrl => FileUrl(persistentDataPath) + "/";
    public static string streamingAssetsUrl => FileUrl(streamingAssetsPath) + "/";

    // Exactly three slashes before the path on every desktop: "file:///home/x" and "file:///C:/x".
    static string FileUrl(string path) => "file:///" + path.TrimStart('/');

    /// <summary>The downloaded copy of a relative asset file when there is one, else the shipped copy.</summary>
    public static string GetRealUrl(string path)
    {
        if (path.StartsWith("http", StringComparison.Ordinal)) return path;
        path = path.Replace("assets/", "");
        var root = File.Exists(Combine(persistentDataPath, path)) ? persistentDataPath : streamingAssetsPath;
        return Combine(GetPath(root), path);
    }

    public static string Combine(string path1, string path2) => Path.Combine(path1, path2);
    public static string GetPathName(string path) => Path.GetFileName(path);
    public static string GetFileNameWithoutExtension(string path) => Path.GetFileNameWithoutExtension(path);
    public static string GetExtension(string path) => Path.GetExtension(path);
}
