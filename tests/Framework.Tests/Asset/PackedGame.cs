/*
 * Packs the test content once per test class and gives each test an engine set up to read it.
 * PackedGame builds into a unique temporary folder and keeps the two JSON documents as text.
 * AssetTest receives it as an xUnit class fixture, redirects the application's paths, installs
 * freshly parsed manifests, and puts defaults and old paths back on disposal.
 */
using Framework.IO;
using Packer;
using Engine.Core;

namespace Framework.Tests.Asset;

/// <summary>The test content folder packed by the real packer, once per test class.</summary>
public sealed class PackedGame : IDisposable
{
    /// <summary>
    /// The GUID keeps test classes that run at the same time, or leftovers of an earlier run, from
    /// sharing a folder.
    /// </summary>
    public readonly string root = Path.Combine(Path.GetTempPath(), "tumble-assets-" + Guid.NewGuid().ToString("N"));
    public string output => Path.Combine(root, "game");
    public string streaming => Path.Combine(output, PackBuilder.StreamingAssets);
    public readonly string manifestJson;
    public readonly string mappingJson;

    public PackedGame()
    {
        var result = PackBuilder.Build(Path.Combine(AppContext.BaseDirectory, "Asset", "Content"), output, "3");
        // A failed build stops the class here with the packer's own errors, rather than as
        // puzzling load failures in each test.
        if (!result.ok) throw new InvalidOperationException(string.Join("\n", result.errors));
        // Kept as text rather than as parsed objects, so each test can parse its own copy and
        // change it freely.
        manifestJson = File.ReadAllText(Path.Combine(streaming, PackBuilder.ManifestFile));
        mappingJson = File.ReadAllText(Path.Combine(streaming, PackBuilder.MappingFile));
    }

    public void Dispose()
    {
        // Cleanup is best effort: a file still in use must not turn a passed test into a failure.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

/// <summary>Per test: the engine points at the packed game, a fresh persistent folder, and its manifests installed.</summary>
public abstract class AssetTest : EngineTest, IClassFixture<PackedGame>
{
    protected readonly PackedGame game;
    protected readonly string persistent = Path.Combine(Path.GetTempPath(), "tumble-persistent-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before any constructor body, so both old paths are captured before
    /// they are overwritten.
    /// </summary>
    readonly string m_oldStreaming = Application.streamingAssetsPath;
    readonly string m_oldPersistent = Application.persistentDataPath;

    protected AssetTest(PackedGame game)
    {
        this.game = game;
        // The persistent folder is new and empty for each test, so a file one test puts there is
        // not seen by the next.
        Directory.CreateDirectory(persistent);
        App.Init(new AppInfo());
        Application.streamingAssetsPath = game.streaming;
        Application.persistentDataPath = persistent;
        App.manifest = ManifestConfig.FromJson(game.manifestJson);
        App.manifestMapping = ManifestMappingConfig.FromJson(game.mappingJson);
    }

    protected static Framework.Asset.AssetManager manager => Framework.Asset.AssetManager.instance;

    public override void Dispose()
    {
        // The engine is torn down first, while the paths and manifests it ran with are still in
        // place; the folder is deleted last.
        base.Dispose();
        App.manifest = new ManifestConfig();
        App.manifestMapping = new ManifestMappingConfig(true);
        Application.streamingAssetsPath = m_oldStreaming;
        Application.persistentDataPath = m_oldPersistent;
        try { Directory.Delete(persistent, true); } catch (IOException) { }
    }
}
