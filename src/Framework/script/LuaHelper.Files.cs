using Framework;
using Framework.IO;
using Engine.Core;

// Files and manifests. Writes and deletes stay inside the persistent data folder; reads may also come from
// the packed game (the binding's ScriptFiles rules, which Util applies too).
public static partial class LuaHelper
{
    /// <summary>
    /// Empties a directory (its top-level subdirectories with their content, then its top-level files; the
    /// directory itself stays) or deletes a file. Only paths inside the persistent data folder are accepted
    /// (relative ones are taken from it). Links are judged by where they lead: the folders on the way are
    /// resolved, and a link that is itself the target, or lies inside an emptied folder, is removed, never followed.
    /// </summary>
    public static void DeleteFileOrDirectory(string path)
    {
        var root = SafePaths.Resolve(PathUtil.persistentDataPath);
        // A persistent folder set to a drive or file-system root would let this empty the whole disk.
        if (SafePaths.IsFileSystemRoot(root))
            throw new UnauthorizedAccessException($"The persistent data folder {root} is a file-system root; nothing is deleted.");
        var full = Path.GetFullPath(path, root);
        // The root itself may be reached through a link (a persistent folder kept elsewhere); anything else is
        // the resolved folder it lies in plus its own name, which is not followed.
        var target = SafePaths.Resolve(full) == root
            ? root
            : Path.Join(SafePaths.Resolve(Path.GetDirectoryName(full) ?? full), Path.GetFileName(full));
        if (!SafePaths.IsInside(root, target))
            throw new UnauthorizedAccessException($"{path} is outside the persistent data folder {root}.");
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
    public static string GetMD5(string path) => Util.GetMD5(path);

    public static string Combine(string path1, string path2) => PathUtil.Combine(path1, path2);

    /// <summary>Writes a file of the persistent folder, making its folder; the old file is replaced whole or not at all.</summary>
    public static void WriteAllBytes(string path, byte[] bytes) => Util.WriteAllBytes(path, bytes);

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
