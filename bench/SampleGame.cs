using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Input;
using Engine.Platform;

namespace Bench;

/// <summary>
/// The sample game (game/) packed by the packer and booted as the Player boots it, on a manual clock and the
/// headless back end, in the scene asked for, with no update or chat server to wait for. Taps and drags of an
/// input script, placed in the game's 720 × 1280 frame, take it to a screen as a player's would.
/// </summary>
sealed class SampleGame : IDisposable
{
    readonly string m_root = Directory.CreateTempSubdirectory("tumble-bench-game-").FullName;

    /// <summary>Boots <paramref name="scene"/> (the boot scene when null) and runs <paramref name="frames"/> frames of <paramref name="dt"/>.</summary>
    public SampleGame(string? scene, int frames, float dt, IEnumerable<string>? input = null)
    {
        Log.enabled = false;
        var game = Path.Combine(m_root, "game");
        var packed = Packer.PackBuilder.Build(Path.Combine(Repository(), "game"), game);
        if (!packed.ok) throw new InvalidOperationException(string.Join("\n", packed.errors));
        Offline(Path.Combine(game, "settings.json"));
        var settings = GameDescription.Read(Path.Combine(game, "player.json"), _ => { });
        Application.productName = settings.productName;
        Application.dataPath = game;
        Application.streamingAssetsPath = Path.Combine(game, "StreamingAssets");
        Player.UserFolders.Apply(Path.Combine(m_root, "data"), settings.productName);
        EngineLoop.Reset(new ManualClock());
        Screen.SetSize(settings.width, settings.height);
        if (input != null)
        {
            var script = Path.Combine(m_root, "input.jsonl");
            File.WriteAllLines(script, input);
            Input.AddSource(InputScript.Load(script));
        }
        Player.Boot.Start(scene);
        Step(frames, dt);
    }

    public static void Step(int frames, float dt)
    {
        for (var f = 0; f < frames; f++) EngineLoop.Step(dt);
    }

    /// <summary>
    /// Makes the match's rounds outlast any measurement (a benchmark runs far more than a round's 3,600 frames), so
    /// a frame measured is one of a round under way; call it before the round starts.
    /// </summary>
    public static void EndlessRounds() => Lua.instance.GetScript("Game.Play")!.Set("SECONDS", 1e9);

    // No update check and a chat port nothing listens on: the figures must not wait on the network.
    static void Offline(string file)
    {
        var settings = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        var own = settings["game"]!.AsObject();
        own.Remove("updateUrl");
        own["chatPort"] = 1;
        File.WriteAllText(file, settings.ToJsonString());
    }

    public const int Width = 540, Height = 960;

    /// <summary>A point of the game's frame (units from its centre, y up) in the 540 × 960 screen's pixels.</summary>
    static (float x, float y) Screen540((float x, float y) at) => (Width / 2f + at.x * 0.75f, Height / 2f + at.y * 0.75f);

    /// <summary>A tap: press on <paramref name="frame"/>, release on the next.</summary>
    public static IEnumerable<string> Tap(int frame, (float x, float y) at)
    {
        var (x, y) = Screen540(at);
        yield return $$"""{ "frame": {{frame}}, "phase": "Began", "x": {{x}}, "y": {{y}} }""";
        yield return $$"""{ "frame": {{frame + 1}}, "phase": "Ended", "x": {{x}}, "y": {{y}} }""";
    }

    /// <summary>Taps at their frames.</summary>
    public static IEnumerable<string> Taps(params (int frame, (float x, float y) at)[] taps) => taps.SelectMany(t => Tap(t.frame, t.at));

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

/// <summary>Where the game's buttons sit in its frame, and the first run's way to the menu.</summary>
static class Spots
{
    public static readonly (float x, float y) Accept = (140, -240), BesideHint = (0, -600), Play = (0, 60), Shop = (0, -100),
        Chat = (0, -224), Settings = (0, -348), Share = (0, -472), SecondCard = (0, 174), List = (0, -70);

    /// <summary>Consent at frame 40, the first run's hint put away at 70: the menu.</summary>
    public static IEnumerable<string> ToMenu() => SampleGame.Taps((40, Accept), (70, BesideHint));
}
