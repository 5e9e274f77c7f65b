using System.Runtime.InteropServices;

namespace Engine.Core;

/// <summary>
/// Paths as the file system resolves them. Anything that serves or deletes files from outside input works on
/// resolved paths: a link inside a root may point anywhere, so "inside" is only known once links are followed.
/// </summary>
public static class SafePaths
{
    const int MaxLinks = 40;

    /// <summary>
    /// The absolute path with every symbolic link along it resolved, like the C library's realpath, except that
    /// parts which do not exist are kept as they are. Throws <see cref="IOException"/> on a cycle of links.
    /// </summary>
    public static string Resolve(string path)
    {
        // Not GetFullPath: it would take "link/.." away by the letters before the link is looked at.
        var full = Path.IsPathRooted(path) ? path : Path.Join(Directory.GetCurrentDirectory(), path);
        var root = Path.GetPathRoot(full)!;
        var rest = new Stack<string>(Split(full[root.Length..]).Reverse());
        var current = root;
        var links = 0;
        while (rest.Count > 0)
        {
            var part = rest.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            var next = Path.Join(current, part);
            var target = LinkTarget(next);
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException($"{path}: too many levels of symbolic links");
            // The target's parts come next, relative to the link's folder unless the target is absolute.
            if (Path.IsPathRooted(target)) current = Path.GetPathRoot(Path.GetFullPath(target))!;
            foreach (var p in Split(Path.IsPathRooted(target) ? target[Path.GetPathRoot(target)!.Length..] : target).Reverse()) rest.Push(p);
        }
        return current;
    }

    static string[] Split(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    static string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="root"/> or lies below it (both resolved already).</summary>
    public static bool IsInside(string root, string path)
    {
        var relative = Path.GetRelativePath(root, path);
        if (relative == ".") return true;
        if (Path.IsPathRooted(relative)) return false;
        return relative != ".." && !relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>True for a file-system or drive root, which nothing that deletes may ever take as its root.</summary>
    public static bool IsFileSystemRoot(string fullPath) =>
        string.Equals(Path.GetPathRoot(fullPath), fullPath, StringComparison.Ordinal) ||
        string.Equals(Path.GetPathRoot(fullPath), fullPath + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// <paramref name="name"/> as one folder name that stays where it is put: separators and characters no file
    /// name may hold become "_", and a name that is empty or only dots (".", "..") becomes underscores, since
    /// it would name the folder itself or its parent.
    /// </summary>
    public static string Segment(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.Trim().Select(c => c is '/' or '\\' || char.IsControl(c) || invalid.Contains(c) ? '_' : c).ToArray();
        if (chars.Length == 0) return "_";
        if (chars.All(c => c == '.')) return new string('_', chars.Length);
        return new string(chars);
    }

    /// <summary>True for a link itself (never looked through).</summary>
    public static bool IsLink(string path)
    {
        try { return (File.GetAttributes(path) & FileAttributes.ReparsePoint) != 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// True when <paramref name="path"/> is a plain file: not a folder, link, device, FIFO or socket. Opening a
    /// FIFO would wait for a writer, and a device may never end.
    /// </summary>
    public static bool IsRegularFile(string path)
    {
        if (!File.Exists(path) || IsLink(path)) return false;
        if (OperatingSystem.IsLinux()) return LinuxFileType(path) == S_IFREG;
        // Elsewhere devices and FIFOs do not live in ordinary folders; the attributes are all there is.
        return (File.GetAttributes(path) & (FileAttributes.Device | FileAttributes.Directory)) == 0;
    }

    const int S_IFMT = 0xF000, S_IFREG = 0x8000;
    const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, STATX_TYPE = 1;

    // statx has one layout on every Linux architecture, unlike stat.
    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    static extern unsafe int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    static unsafe int LinuxFileType(string path)
    {
        var buffer = stackalloc byte[256];
        if (Statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) != 0) return 0;
        // stx_mode is the 16-bit field at offset 28.
        return *(ushort*)(buffer + 28) & S_IFMT;
    }
}
