using Engine.Core;

namespace Player;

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
            // The product name comes from the game's own files: it names one folder, never a way out of it.
            var safe = SafePaths.Segment(productName);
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
