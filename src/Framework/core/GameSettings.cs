using System.Text.Json;
using Engine.Core;

namespace Framework;

/// <summary>
/// The game's settings file, "settings.json" in the game folder: values that must match a peer or stay out of
/// the code (the wire mask, service addresses and keys). Read once on first use; a damaged file is reported
/// and reads as empty.
/// </summary>
public static class GameSettings
{
    public const string FileName = "settings.json";

    static string? g_loadedPath;
    static JsonElement g_root;

    /// <summary>Where the settings are read from: the game folder's settings file.</summary>
    public static string path => Path.Combine(Application.dataPath, FileName);

    /// <summary>Looks a top-level key up; without it, <paramref name="error"/> says which file lacks which key.</summary>
    public static bool TryGet(string key, out JsonElement value, out string error)
    {
        var root = Load();
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out value))
        {
            error = "";
            return true;
        }
        value = default;
        error = $"{path}: no \"{key}\" setting";
        return false;
    }

    /// <summary>Forgets what was read, so the next look-up reads the file again.</summary>
    public static void Reload() => g_loadedPath = null;

    static JsonElement Load()
    {
        var file = path;
        if (g_loadedPath == file) return g_root;
        g_loadedPath = file;
        g_root = default;
        if (!File.Exists(file)) return g_root;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            // Texts are decoded only when read; a bad one found now spoils the file, not a later look-up.
            if (JsonTexts.Problem(doc.RootElement) is { } problem)
            {
                Log.Error($"{file}: {problem}; no setting is read from it");
                return g_root;
            }
            g_root = doc.RootElement.Clone();
            if (g_root.ValueKind != JsonValueKind.Object) Log.Error($"{file}: the settings must be a JSON object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{file}: {e.Message}");
        }
        return g_root;
    }
}
