using System.Text.Json;
using Engine;

namespace Player;

/// <summary>The packed game's own settings from GAME/player.json.</summary>
sealed class GameSettings
{
    public string productName = "Tumble";
    public string version = "1.0.0";
    public int width = 540;
    public int height = 960;
    public int frameRate = 60;

    /// <summary>Reads player.json when present; a damaged file is reported and the defaults are kept.</summary>
    public static GameSettings Read(string gameDir)
    {
        var settings = new GameSettings();
        var file = Path.Combine(gameDir, "player.json");
        if (!File.Exists(file)) return settings;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            if (root.TryGetProperty("productName", out var p) && p.ValueKind == JsonValueKind.String) settings.productName = p.GetString()!;
            if (root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String) settings.version = v.GetString()!;
            if (root.TryGetProperty("width", out var w) && w.TryGetInt32(out var wi) && wi > 0) settings.width = wi;
            if (root.TryGetProperty("height", out var h) && h.TryGetInt32(out var hi) && hi > 0) settings.height = hi;
            if (root.TryGetProperty("frameRate", out var f) && f.TryGetInt32(out var fi) && fi > 0) settings.frameRate = fi;
        }
        catch (JsonException e)
        {
            Log.Error($"{file}: {e.Message}; the default player settings are used.");
        }
        return settings;
    }
}

/// <summary>Where the player's own data lives: the persistent folder, preferences and the device identifier.</summary>
static class UserFolders
{
    /// <summary>Points the engine at the user root: DIR/persistent, with preferences and identifier beside it.</summary>
    public static void Apply(string? dataDir, string productName)
    {
        string root, config;
        if (dataDir != null)
        {
            root = config = Path.GetFullPath(dataDir);
        }
        else
        {
            var safe = string.Concat(productName.Select(c => Path.GetInvalidFileNameChars().Contains(c) || c == '/' ? '_' : c));
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "tumble", safe);
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "tumble", safe);
        }
        var persistent = Path.Combine(root, "persistent");
        Directory.CreateDirectory(persistent);
        Directory.CreateDirectory(config);
        Application.persistentDataPath = persistent;
        Device.identifierFolder = config;
        Preferences.Open(Path.Combine(config, "preferences.json"));
    }
}
