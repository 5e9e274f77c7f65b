using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Core;

/// <summary>
/// The key-value store of texts, 32-bit integers and floats, kept as a JSON file beside (never inside)
/// the persistent data folder. Saving replaces the file atomically; a damaged file is set aside and read as empty.
/// </summary>
public static class Preferences
{
    enum Kind { Text, Int, Float }

    readonly record struct Entry(Kind kind, string text, int integer, float real);

    static readonly Dictionary<string, Entry> g_entries = new(StringComparer.Ordinal);
    static string? g_path;
    static bool g_dirty;

    /// <summary>The store's file, or null when the store lives only in memory.</summary>
    public static string? path => g_path;

    /// <summary>
    /// Opens the store at <paramref name="file"/>, reading what it holds. Temporary files that interrupted saves
    /// left beside it are removed. A file that cannot be read, for any reason, is set aside under a free name and
    /// the store starts empty: the player's game still starts, and the old data is kept for a look.
    /// </summary>
    public static void Open(string? file)
    {
        g_entries.Clear();
        g_dirty = false;
        g_path = file;
        if (file == null) return;
        RemoveStaleTemporaries(file);
        if (!File.Exists(file)) return;
        try { Read(file); }
        catch (Exception e)
        {
            g_entries.Clear();
            var aside = SetAside(file, out var why);
            Log.Error(aside != null
                ? $"Preferences file {file} is damaged ({e.Message}); it was copied to {aside} and the store starts empty."
                : $"Preferences file {file} is damaged ({e.Message}) and could not be copied aside ({why}); the store starts empty.");
        }
    }

    static void Read(string file)
    {
        var root = JsonNode.Parse(File.ReadAllText(file)) as JsonObject
            ?? throw new JsonException("the top level is not an object");
        var entries = root["entries"] as JsonObject ?? throw new JsonException("\"entries\" is missing");
        foreach (var (key, node) in entries)
        {
            if (node is not JsonObject e) throw new JsonException($"entry '{key}' is not an object");
            var t = (string?)e["t"];
            g_entries[key] = t switch
            {
                "s" => new Entry(Kind.Text, (string?)e["v"] ?? "", 0, 0),
                "i" => new Entry(Kind.Int, "", (int)e["v"]!, 0),
                "f" => new Entry(Kind.Float, "", 0, (float)e["v"]!),
                _ => throw new JsonException($"entry '{key}' has an unknown type"),
            };
        }
    }

    /// <summary>Copies a damaged file to the first free name of NAME.damaged, NAME.damaged.1, …; null when none could be used.</summary>
    static string? SetAside(string file, out string why)
    {
        why = "";
        for (var i = 0; i < 100; i++)
        {
            var aside = file + ".damaged" + (i == 0 ? "" : "." + i);
            // A name taken by anything, a folder or a link included, is not free.
            if (File.Exists(aside) || Directory.Exists(aside) || SafePaths.IsLink(aside)) continue;
            try
            {
                File.Copy(file, aside, overwrite: false);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
                if (File.Exists(aside) || Directory.Exists(aside)) continue; // taken meanwhile
                return null;
            }
        }
        why = "no free name";
        return null;
    }

    /// <summary>Removes what saves of earlier runs left when they were cut short: ".NAME.PID.tmp" beside the file.</summary>
    static void RemoveStaleTemporaries(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir == null || !Directory.Exists(dir)) return;
        var own = AtomicFile.TemporaryFor(file);
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(dir, "." + Path.GetFileName(file) + ".*.tmp"))
            {
                if (tmp == own) continue;
                try { File.Delete(tmp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Preferences: could not remove {tmp}: {e.Message}"); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static bool HasKey(string key) => g_entries.ContainsKey(key);

    public static string GetString(string key, string defaultValue = "") =>
        g_entries.TryGetValue(key, out var e) && e.kind == Kind.Text ? e.text : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        g_entries.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.integer : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        g_entries.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.real : defaultValue;

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.Text, value ?? "", 0, 0));
    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, "", value, 0));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, "", 0, value));

    static void Set(string key, Entry e) { g_entries[key] = e; g_dirty = true; }

    public static void DeleteKey(string key) { if (g_entries.Remove(key)) g_dirty = true; }

    public static void DeleteAll() { g_entries.Clear(); g_dirty = true; }

    /// <summary>Writes the store to disk now (nothing happens for an in-memory store).</summary>
    public static void Save()
    {
        if (g_path == null) return;
        var entries = new JsonObject();
        foreach (var (key, e) in g_entries.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            entries[key] = e.kind switch
            {
                Kind.Text => new JsonObject { ["t"] = "s", ["v"] = e.text },
                Kind.Int => new JsonObject { ["t"] = "i", ["v"] = e.integer },
                _ => new JsonObject { ["t"] = "f", ["v"] = JsonValue.Create(e.real) },
            };
        var doc = new JsonObject { ["format"] = "tumble-preferences/1", ["entries"] = entries };
        AtomicFile.WriteAllText(g_path, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        g_dirty = false;
    }

    /// <summary>Saves when something changed since the last save; the host calls it at quit.</summary>
    public static void SaveIfChanged() { if (g_dirty) Save(); }
}
