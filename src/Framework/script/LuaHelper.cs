using Engine;
using Engine.Scripting;
using Framework;

/// <summary>The static facade through which scripts reach host services that have no class of their own.</summary>
public static partial class LuaHelper
{
    /// <summary>
    /// Empties a directory (its top-level subdirectories with their content, then its top-level files; the
    /// directory itself stays) or deletes a file. Only paths inside the persistent data folder are accepted:
    /// scripts arrive in downloaded bundles and must not reach the rest of the disk.
    /// </summary>
    public static void DeleteFileOrDirectory(string path)
    {
        // Also refuses a persistent folder that is a file-system root and paths through links.
        var full = ScriptFiles.ForWrite(path);
        if (Directory.Exists(full))
        {
            var directories = Directory.GetDirectories(full);
            foreach (var d in directories) Directory.Delete(d, true);
            Log.Info(string.Format("删除老版本目录，共计 {0} 个", directories.Length));
            var files = Directory.GetFiles(full);
            foreach (var f in files) File.Delete(f);
            Log.Info(string.Format("删除老版本文件，共计 {0} 个", files.Length));
        }
        else if (File.Exists(full))
        {
            File.Delete(full);
        }
    }
}
