using System.Text.Json.Nodes;
using DevServer;

namespace Player.Tests.Game;

/// <summary>
/// The repository's sample game packed by the real packer into a temporary folder of its own, the settings
/// pointed at servers the test started, and taps placed by the game's 720 x 1280 layout frame.
/// </summary>
public sealed class SampleGame : IDisposable
{
    public readonly string root = Directory.CreateTempSubdirectory("tumble-sample-game-").FullName;

    public string game => Path.Combine(root, "game");
    public string data => Path.Combine(root, "data");
    public static string content => Path.Combine(Repository.root, "game");

    public SampleGame()
    {
        var packed = Packer.PackBuilder.Build(content, game);
        Assert.True(packed.ok, string.Join("\n", packed.errors));
    }

    /// <summary>Sets keys of the packed game's settings "game" object; a null value removes the key.</summary>
    public void Settings(params (string key, object? value)[] values)
    {
        var file = Path.Combine(game, "settings.json");
        var settings = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        var own = settings["game"]!.AsObject();
        foreach (var (key, value) in values)
        {
            own.Remove(key);
            if (value != null) own[key] = JsonValue.Create(value);
        }
        File.WriteAllText(file, settings.ToJsonString());
    }

    /// <summary>A game server on a free port speaking the game's wire mask, with the chat bot's replies.</summary>
    public static GameServer ChatServer()
    {
        var server = new GameServer(new ServerOptions
        {
            port = 0,
            mask = MaskSetting.FromSettingsFile(Path.Combine(content, "settings.json")),
            replies = ReplyScript.Load(Path.Combine(Repository.root, "samples", "net_chat", "replies.json")),
            log = _ => { },
        });
        server.Start();
        return server;
    }

    /// <summary>A tap (press, release on the next frame) on a point of the layout frame, in a window of <paramref name="w"/> x <paramref name="h"/>.</summary>
    public static IEnumerable<string> Tap(int frame, float x, float y, int w = 540, int h = 960)
    {
        // Portrait windows fit the frame's width, wider ones its height; the frame sits at the centre.
        var scale = w * 1280 <= h * 720 ? w / 720f : h / 1280f;
        var (sx, sy) = (w / 2f + x * scale, h / 2f + y * scale);
        yield return $$"""{ "frame": {{frame}}, "phase": "Began", "x": {{sx}}, "y": {{sy}} }""";
        yield return $$"""{ "frame": {{frame + 1}}, "phase": "Ended", "x": {{sx}}, "y": {{sy}} }""";
    }

    /// <summary>A drag from one point of the layout frame to another, a move a frame, released where it ends.</summary>
    public static IEnumerable<string> Drag(int frame, (float x, float y) from, (float x, float y) to, int moves = 24, int w = 540, int h = 960)
    {
        var scale = w * 1280 <= h * 720 ? w / 720f : h / 1280f;
        (float x, float y) Screen(float t) => (w / 2f + (from.x + (to.x - from.x) * t) * scale, h / 2f + (from.y + (to.y - from.y) * t) * scale);
        var (x0, y0) = Screen(0);
        yield return $$"""{ "frame": {{frame}}, "phase": "Began", "x": {{x0}}, "y": {{y0}} }""";
        for (var i = 1; i <= moves; i++)
        {
            var (x, y) = Screen(i / (float)moves);
            yield return $$"""{ "frame": {{frame + i}}, "phase": "{{(i == moves ? "Ended" : "Moved")}}", "x": {{x}}, "y": {{y}} }""";
        }
    }

    /// <summary>
    /// Drags from each point of a grid over the match's heap into the tray, one drag every 30 frames from
    /// <paramref name="frame"/> on: whatever lies at a point is taken, so some drops score and some go back.
    /// </summary>
    public static IEnumerable<string> SweepIntoTray(int frame, int w = 540, int h = 960)
    {
        for (var row = 0; row < 6; row++)
            for (var column = 0; column < 5; column++, frame += 30)
                foreach (var line in Drag(frame, (-270 + column * 135, 380 - row * 110), Spots.Tray, 24, w, h)) yield return line;
    }

    /// <summary>Runs the packed game headless on a simulated clock with these taps; the user folder stays between runs.</summary>
    public PlayerProcess.Result Play(int frames, IEnumerable<string> input, params string[] more)
    {
        var script = Path.Combine(root, "input.jsonl");
        File.WriteAllLines(script, input);
        var log = Path.Combine(root, "run.log");
        File.Delete(log);
        var args = new List<string> { game, "--headless", "--fixed-dt", "0.0166667", "--frames", frames.ToString(),
            "--size", "540x960", "--data", data, "--log", log, "--input", script };
        args.AddRange(more);
        var (exitCode, output) = ProgramProcess.Run("tumble-player", args);
        return new PlayerProcess.Result(exitCode, output, File.Exists(log) ? File.ReadAllText(log) : "");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);
}

/// <summary>Where the game's buttons sit in its layout frame (units from the frame's centre, y up).</summary>
public static class Spots
{
    public static readonly (float x, float y) Accept = (140, -240);
    public static readonly (float x, float y) BesideHint = (0, -600);
    public static readonly (float x, float y) Shop = (0, -100);
    public static readonly (float x, float y) Chat = (0, -224);
    public static readonly (float x, float y) Settings = (0, -348);
    public static readonly (float x, float y) SecondCard = (0, 174);
    public static readonly (float x, float y) FirstCard = (0, 308);
    public static readonly (float x, float y) Buy = (130, -150);
    public static readonly (float x, float y) CloseShop = (270, 500);
    public static readonly (float x, float y) Back = (-290, 580);
    public static readonly (float x, float y) SayHello = (-230, -570);
    public static readonly (float x, float y) SayNihao = (0, -570);
    public static readonly (float x, float y) AskBot = (230, -570);
    public static readonly (float x, float y) Chinese = (220, 380);
    public static readonly (float x, float y) Share = (0, -472);
    public static readonly (float x, float y) SaveShare = (140, -440);
    public static readonly (float x, float y) CloseShare = (-140, -440);
    public static readonly (float x, float y) Play = (0, 60);
    public static readonly (float x, float y) Tray = (0, -500);
    public static readonly (float x, float y) MatchBack = (-300, 575);
    public static readonly (float x, float y) ResultAgain = (140, -210);
}
