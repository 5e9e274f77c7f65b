using System.Text.Json;
using Engine.Core;
using Framework.IO;

namespace Player;

/// <summary>Loads the first scene of the run: the game's boot scene unless the command line names another.</summary>
static class Boot
{
    public const string BootScene = "Boot";

    /// <summary>The host's layers whose components the boot scene and the first windows name, the engine's aside.</summary>
    public static readonly System.Reflection.Assembly[] hostAssemblies = [typeof(Launch).Assembly, typeof(Samples.PhysicsHeap).Assembly];

    public static void Start(string? sceneName)
    {
        // The boot scene names the host's components (Launch and the rest) before any of them has run.
        foreach (var assembly in hostAssemblies) ComponentTypes.AddAssembly(assembly);
        Scenes.Load(sceneName ?? BootScene);
        InstallShippedManifests();
    }

    /// <summary>
    /// Installs the game folder's own manifest and mapping after the boot record is stored and before the main
    /// script runs, so a game's modules are found without the script reading them first. A script that fetches
    /// an update installs its own in their place.
    /// </summary>
    internal static void InstallShippedManifests()
    {
        var manifestFile = Path.Combine(Application.streamingAssetsPath, "Manifest.json");
        var mappingFile = Path.Combine(Application.streamingAssetsPath, "ManifestMapping.json");
        if (!File.Exists(manifestFile) || !File.Exists(mappingFile)) return;
        try
        {
            var manifest = ManifestConfig.FromJson(File.ReadAllText(manifestFile));
            var mapping = ManifestMappingConfig.FromJson(File.ReadAllText(mappingFile));
            App.manifest = manifest;
            App.assetVersion = manifest.assetVersion;
            App.manifestMapping = mapping;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The built-in mapping stays: Main and Global still load, and the script may install its own.
            Log.Error($"{manifestFile} or {mappingFile} could not be read: {e.Message}");
        }
    }
}
