using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Platform;

namespace Bench;

/// <summary>
/// An idle frame of the sample game (game/, packed by the packer and booted as the Player boots it, on a manual
/// clock and the headless back end, its screen shown and settled): it should allocate nothing.
/// </summary>
[Config(typeof(FastConfig))]
public class SampleGameIdleBench
{
    string m_root = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.enabled = false;
        m_root = Directory.CreateTempSubdirectory("tumble-bench-game-").FullName;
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
        Player.Boot.Start(null);
        // Long enough for the loads, the screen's first layout and the failed server connection to be over.
        for (var f = 0; f < 600; f++) EngineLoop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Shutdown();
        EngineLoop.Reset(new ManualClock());
        Directory.Delete(m_root, recursive: true);
    }

    [Benchmark]
    public void IdleFrame() => EngineLoop.Step(1f / 60f);

    static string Repository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tumble.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Tumble.slnx above " + AppContext.BaseDirectory);
    }
}
