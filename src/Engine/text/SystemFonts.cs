/*
 * Find searches each folder tree for one file name before it tries the next name, so the order of
 * the name arrays decides which face wins and the folder order only settles ties. The result is a
 * full path, or null when no name turns up.
 */
namespace Engine.Text;

/// <summary>Finds the default faces in the system's font folders: a Latin face, then a CJK face.</summary>
internal static class SystemFonts
{
    static readonly string[] g_latin = { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "Arial.ttf", "arial.ttf", "Helvetica.ttc" };
    static readonly string[] g_cjk = { "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "NotoSansCJK-Regular.ttc", "wqy-microhei.ttc", "msyh.ttc", "PingFang.ttc" };

    static IEnumerable<string> Folders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        // GetFolderPath gives an empty string for a folder the platform lacks, which would
        // otherwise yield a relative path here.
        if (home.Length > 0) { yield return Path.Combine(home, ".fonts"); yield return Path.Combine(home, ".local/share/fonts"); }
        yield return "/System/Library/Fonts";
        yield return "/Library/Fonts";
        var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (win.Length > 0) yield return win;
    }

    public static string? FindLatin() => Find(g_latin);
    public static string? FindCjk() => Find(g_cjk);

    static string? Find(string[] names)
    {
        foreach (var name in names)
            foreach (var folder in Folders())
            {
                if (!Directory.Exists(folder)) continue;
                // A folder that can't be read ends the search for this name there only; the loop
                // goes on to the next folder.
                try
                {
                    foreach (var f in Directory.EnumerateFiles(folder, name, SearchOption.AllDirectories)) return f;
                }
                catch (UnauthorizedAccessException) { }
                catch (IOException) { }
            }
        return null;
    }
}
