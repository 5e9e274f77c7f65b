using Player.Tests.UI;

namespace Player.Tests.Input;

/// <summary>
/// The sample game's match scene in a real window: the heap settles, a finger picks a piece and drags it
/// down into the empty tray; the screenshot is taken while the finger is still down. Pixels from the top-left corner
/// of the 540 × 960 screenshot; the input script's points are from the bottom-left.
/// </summary>
public class MatchWindowTests
{
    const int Press = 200, Moves = 20;
    static readonly (float x, float y) g_from = (432, 685), g_to = (270, 130);

    static IEnumerable<string> Drag()
    {
        yield return $$"""{ "frame": {{Press}}, "phase": "Began", "x": {{g_from.x}}, "y": {{g_from.y}} }""";
        for (var i = 1; i <= Moves; i++)
        {
            var t = i / (float)Moves;
            yield return $$"""{ "frame": {{Press + i}}, "phase": "Moved", "x": {{g_from.x + (g_to.x - g_from.x) * t}}, "y": {{g_from.y + (g_to.y - g_from.y) * t}} }""";
        }
    }

    [WindowFact]
    public void A_piece_in_the_middle_of_a_drag_is_outlined_in_green_under_a_trail_that_fades_behind_the_finger()
    {
        var game = WindowRun.Pack("game");
        try
        {
            var shot = Path.Combine(game, "drag.png");
            var input = WindowRun.Script(game, Drag());
            var run = PlayerProcess.Run(game, headless: false, "--scene", "Match", "--size", "540x960", "--fixed-dt", "0.0166667",
                "--frames", (Press + Moves).ToString(), "--input", input, "--screenshot", shot);
            Assert.True(run.exitCode == 0, run.output);
            Assert.DoesNotContain("[error]", run.log);
            Assert.DoesNotContain("[exception]", run.log);
            // The match's own outline shader took over, and a piece was picked (any piece dragged is outlined).
            Assert.Contains("Shader: Custom/CullFrontOutline", run.log);
            Assert.Contains("MatchItem down ", run.log);
            var img = PlayerProcess.ReadPng(shot);
            (int x, int y) finger = ((int)g_to.x, 960 - (int)g_to.y), start = ((int)g_from.x, 960 - (int)g_from.y);

            // The rim: pure green around the piece, which is at the finger (it follows from the sixth drag frame).
            var rim = WindowRun.Count(img, finger.x - 90, finger.y - 90, finger.x + 90, finger.y + 90, p => p is { r: < 50, g: > 220, b: < 50 });
            Assert.True(rim > 800, $"{rim} outline pixels near the finger");
            Assert.True(WindowRun.Count(img, 0, 0, 540, 960, p => p is { r: < 50, g: > 220, b: < 50 }) < rim + 50, "green rims elsewhere");

            // The trail: pale cyan along the finger's path, wide and bright at the finger, thin and faint behind it.
            static bool Trail((byte r, byte g, byte b, byte a) p) => p is { r: > 90 and < 240, g: > 170, b: > 215 };
            int Along(float from, float to)
            {
                var n = 0;
                for (var t = from; t < to; t += 0.02f)
                {
                    var (cx, cy) = ((int)(start.x + (finger.x - start.x) * t), (int)(start.y + (finger.y - start.y) * t));
                    n += WindowRun.Count(img, cx - 14, cy - 14, cx + 14, cy + 14, Trail);
                }
                return n;
            }
            var head = Along(0.6f, 0.95f);
            var tail = Along(0.05f, 0.4f);
            Assert.True(head > 2000, $"{head} trail pixels near the finger");
            Assert.True(head > 4 * tail, $"the trail fades: {head} near the finger, {tail} behind it");
        }
        finally { Directory.Delete(Path.GetDirectoryName(game)!, true); }
    }
}
