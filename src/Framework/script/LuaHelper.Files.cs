using Framework;
using Framework.IO;
using Engine.Core;

// Files and manifests. Writes and deletes stay inside the persistent data folder; reads may also come from
// the packed game (ScriptPaths).
public static partial class LuaHelper
{
    /// <summary>
    /// Empties a directory (its top-level subdirectories with their content, then its top-level files; the
    /// directory itself stays) or deletes a file. A link that is itself the target, or lies inside an emptied
    /// folder, is removed, never followed.
    /// </summary>
    public static void DeleteFileOrDirectory(string path)
    {
        var target = ScriptPaths.ForWrite(path);
        var root = ScriptPaths.PersistentRoot();
        if (target != root && SafePaths.IsLink(target))
        {
            DeleteLink(target);
        }
        else if (Directory.Exists(target))
        {
            var directories = Directory.GetDirectories(target);
            foreach (var d in directories)
            {
                // A recursive delete removes links inside without following them; a link here is one itself.
                if (SafePaths.IsLink(d)) DeleteLink(d);
                else Directory.Delete(d, true);
            }
            Log.Info(string.Format("删除老版本目录，共计 {0} 个", directories.Length));
            var files = Directory.GetFiles(target);
            foreach (var f in files) File.Delete(f);
            Log.Info(string.Format("删除老版本文件，共计 {0} 个", files.Length));
        }
        else if (File.Exists(target))
        {
            File.Delete(target);
        }
    }

    static void DeleteLink(string link)
    {
        if (OperatingSystem.IsWindows() && Directory.Exists(link)) Directory.Delete(link, false);
        else File.Delete(link);
    }

    public static string GetFileNameWithoutExtension(string path) => PathUtil.GetFileNameWithoutExtension(path);

    /// <summary>The digest of a file of the persistent folder or the packed game, or "" when it does not exist.</summary>
    public static string GetMD5(string path) => Util.GetMD5(ScriptPaths.ForRead(path));

    public static string Combine(string path1, string path2) => PathUtil.Combine(path1, path2);

    /// <summary>Writes a file of the persistent folder, making its folder; the old file is replaced whole or not at all.</summary>
    public static void WriteAllBytes(string path, byte[] bytes) => Util.WriteAllBytes(ScriptPaths.ForWrite(path), bytes);

    /// <summary>Installs a manifest document; a text that does not parse changes nothing.</summary>
    public static void UpdateManifestConfig(string text)
    {
        var manifest = ManifestConfig.FromJson(text);
        App.manifest = manifest;
        App.assetVersion = manifest.assetVersion;
    }

    public static ManifestConfig StringToManifestConfig(string text) => ManifestConfig.FromJson(text);

    public static void UpdateManifestMappingConfig(string text) => App.manifestMapping = ManifestMappingConfig.FromJson(text);
}
