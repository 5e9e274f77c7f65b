using System.Text.Json.Nodes;
using DevServer;

namespace Player.Tests;

/// <summary>Each small game of samples/ boots headless for a few seconds of simulated time and logs what it shows, with no error.</summary>
public sealed class SampleRunTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("tumble-samples-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Theory]
    [InlineData("ui_windows", "Windows: SampleScreen shown")]
    [InlineData("ui_lists", "Lists: ready")]
    [InlineData("text_rich", "TextRich: typed You found <color=#FFFFFF>gold</color>!")]
    [InlineData("tween_sequence", "Tween: leg 2", "Tween: sequence complete", "Tween: counted to 100")]
    [InlineData("net_chat", "NetDemo: echo 1001 hello from Lua 你好")]
    [InlineData("capture_qr", "Capture saved: qr.png", "Capture saved: screen.jpg", "Capture shown")]
    [InlineData("physics_match", "PhysicsMatch: 24 pieces dropped into the box")]
    [InlineData("sdk_flow", "SdkDemo: privacy answer true", "SdkDemo: login ", "SdkDemo: reward video ")]
    public async Task A_sample_boots_and_shows_its_feature(string sample, params string[] expected)
    {
        var game = SampleGames.Pack(sample, m_dir);
        await using var server = new GameServer(new ServerOptions { port = 0, mask = (90, 165), log = _ => { } });
        server.Start();
        // Samples that talk to a server find the test's own.
        var settings = Path.Combine(game, "settings.json");
        var talks = false;
        if (File.Exists(settings))
        {
            var json = JsonNode.Parse(File.ReadAllText(settings))!.AsObject();
            if (json["game"] is JsonObject own && own.ContainsKey("chatPort")) (own["chatPort"], talks) = (server.port, true);
            File.WriteAllText(settings, json.ToJsonString());
        }

        // A game that waits on the server runs paced, as the network's answer takes wall time however fast frames
        // are; the others run on the simulated clock.
        var r = talks
            ? PlayerProcess.Run(game, headless: true, "--frames", "180")
            : PlayerProcess.Run(game, headless: true, "--fixed-dt", "0.0166667", "--frames", "3000");

        Assert.True(r.exitCode == 0, r.output);
        Assert.DoesNotContain("[error]", r.log);
        Assert.DoesNotContain("[exception]", r.log);
        foreach (var line in expected) Assert.Contains(line, r.log);
    }
}
