using System.Text.RegularExpressions;

namespace Player.Tests.Rendering;

/// <summary>The GL back end shows an unchanged frame again instead of drawing it, in a real window.</summary>
public class UnchangedFrameWindowTests
{
    [WindowFact]
    public void An_unchanged_window_is_shown_again_and_reads_back_as_drawn_until_a_change_draws()
    {
        // The script reads a pixel of the frame at the start of chosen frames, each after frames shown again.
        var main = PackedGame.MainScript("Engine.Camera.main.backgroundColor = Engine.Color(0.8, 0.2, 0.1, 1)") + """

            local function probe(tag)
              local t = Engine.Texture2D(1, 1)
              t:ReadPixels(Engine.Rect(5, 5, 1, 1), 0, 0)
              local c = t:GetPixel(0, 0)
              print(string.format('probe %s: %d %d %d', tag, math.floor(c.r * 255 + 0.5), math.floor(c.g * 255 + 0.5), math.floor(c.b * 255 + 0.5)))
            end
            function Update(time, frame, dt, unscaledDt)
              if frame == 40 then probe('idle'); Engine.Camera.main.backgroundColor = Engine.Color(0.1, 0.3, 0.9, 1) end
              if frame == 45 then probe('changed') end
              if frame == 90 then probe('idle again') end
            end
            """;
        var game = PackedGame.Build(main);
        var r = PlayerProcess.Run(game, headless: false, "--frames", "100", "--stats");
        Assert.True(r.exitCode == 0, r.output);

        (int r, int g, int b) Probe(string tag)
        {
            var m = Regex.Match(r.log, $@"probe {tag}: (\d+) (\d+) (\d+)");
            Assert.True(m.Success, $"no probe '{tag}' in the log:\n{r.log}");
            return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
        }
        static void Near((int r, int g, int b) expected, (int r, int g, int b) got, string what) =>
            Assert.True(Math.Abs(expected.r - got.r) <= 2 && Math.Abs(expected.g - got.g) <= 2 && Math.Abs(expected.b - got.b) <= 2, $"{what}: expected {expected}, got {got}");

        Near((204, 51, 26), Probe("idle"), "after frames shown again");
        Near((26, 77, 230), Probe("changed"), "after the change");
        Near((26, 77, 230), Probe("idle again"), "after frames shown again since the change");
        // Of the second half of the run, where nothing changed, all but the read-back last frame were shown again.
        var stats = Regex.Match(r.log, @"Frame stats: (\d+) frames, .*, (\d+) shown again unchanged");
        Assert.True(stats.Success, r.log);
        Assert.True(int.Parse(stats.Groups[2].Value) >= int.Parse(stats.Groups[1].Value) - 2, stats.Value);
    }
}
