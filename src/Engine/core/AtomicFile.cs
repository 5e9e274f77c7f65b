namespace Engine.Core;

/// <summary>Writes files so that a crash at any moment leaves the old or the new content whole.</summary>
public static class AtomicFile
{
    /// <summary>Test hook: runs after the temporary file is written and flushed, before it replaces the target.</summary>
    internal static Action<string>? beforeReplace;

    /// <summary>The temporary file this process writes before it replaces <paramref name="path"/>.</summary>
    public static string TemporaryFor(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = TemporaryFor(full);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        beforeReplace?.Invoke(tmp);
        File.Move(tmp, full, overwrite: true);
    }
}
