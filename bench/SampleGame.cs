using Engine.Core;
using Engine.Platform;

namespace Bench;

/// <summary>
/// The sample game (game/) packed by the packer and booted as the Player boots it, on a manual clock and the
/// headless back end, in the scene asked for.
/// </summary>
sealed class SampleGame : IDisposable
{
    readonly string m_root = Directory.CreateTempSubdirectory("tumble-bench-game-").FullName;

    /// <summary>Boots <paramref name="scene"/> (the boot scene when null) and runs <paramref name="frames"/> frames of <paramref name="dt"/>.</summary>
    public SampleGame(string? scene, int frames, float dt)
    {
        Log.enabled = false;
        var game = Path.Combine(m_root, "game");
        var packed = Packer.PackBuilder.Build(Path.Combine(Repository(), "game"), game);
        if (!packed.ok) throw new InvalidOperationException(string.Join("\n", packed.errors));
        var settings = GameDescription.Read(Path.Combine(game, "player.json"), _ => { });
        Application.productName = settings.productName;
        Application.dataPath = game;
        Application.streamingAssetsPath = Path.Combine(game, "StreamingAssets");
        Player.UserFolders.Apply(Path.Combine(m_root, "data"), settings.productName);
        EngineLoop.Reset(new ManualClock());
        Screen.SetSize(settings.width, settings.height);
        Player.Boot.Start(scene);
        for (var f = 0; f < frames; f++) EngineLoop.Step(dt);
    }

    public void Dispose()
    {
        EngineLoop.Shutdown();
        EngineLoop.Reset(new ManualClock());
        Directory.Delete(m_root, recursive: true);
    }

    static string Repository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tumble.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Tumble.slnx above " + AppContext.BaseDirectory);
    }
}
