using System.Text.RegularExpressions;
using static Player.Tests.UI.WindowRun;

namespace Player.Tests.UI;

/// <summary>The lists sample in a real window, driven by an input script: a flung 10,000-row list, a strip, a grid and a delete.</summary>
public class ListsWindowTests
{
    [WindowFact]
    public void Lists_follow_flings_and_drags_and_a_tapped_item_glides_out()
    {
        var game = Pack("samples", "ui_lists");
        var shot = Path.Combine(game, "shot.png");
        // At 360 × 640 the canvas scale is 0.5. The row list spans screen y 295..595 at x 10..170, the
        // deletable list the same height at x 190..350, the strip y 220..255, the grid y 20..190.
        var lines = new List<string>();
        foreach (var frame in new[] { 62, 100, 140 }) lines.AddRange(Stroke(frame, (90, 300), (90, 590), 4));
        lines.AddRange(Stroke(180, (300, 237), (60, 237), 6));
        lines.AddRange(Stroke(200, (180, 120), (180, 250), 5));
        // A tap on the third item; the picture is taken four frames into its ten-frame glide.
        lines.AddRange(Stroke(280, (270, 501), (270, 501), 0));
        var r = PlayerProcess.Run(game, headless: false, "--frames", "285", "--fixed-dt", "0.0166667",
            "--input", Script(game, lines), "--screenshot", shot);
        Assert.True(r.exitCode == 0, r.output);
        Assert.DoesNotContain("[error]", r.log);
        Assert.Contains("Lists: delete Item 3", r.log);
        var state = Regex.Match(r.log, @"frame 240 rows from (\d+), strip from (\d+), grid from (\d+)");
        Assert.True(state.Success, r.log);
        Assert.True(int.Parse(state.Groups[1].Value) > 40, state.Value);
        Assert.True(int.Parse(state.Groups[2].Value) > 5, state.Value);
        Assert.True(int.Parse(state.Groups[3].Value) > 20, state.Value);

        var img = PlayerProcess.ReadPng(shot);
        Assert.Equal((360, 640), (img.Width, img.Height));
        // Rows alternate light and blue inside their viewport, with dark label glyphs; the mask cuts them off below.
        Assert.True(Count(img, 20, 50, 160, 340, p => p.r > 225 && p.b > 225) > 2000, "light rows");
        Assert.True(Count(img, 20, 50, 160, 340, p => p.r < 200 && p.b > 220) > 2000, "blue rows");
        Assert.True(Count(img, 20, 50, 160, 340, p => p.r < 90 && p.g < 90) > 200, "row labels");
        Assert.Equal(0, Count(img, 10, 348, 170, 356, p => p.r > 150));
        // The strip's green cards and the grid's two colours of cells.
        Assert.True(Count(img, 15, 370, 345, 430, p => p.g > 150 && p.r < 150) > 5000, "strip cards");
        Assert.True(Count(img, 15, 470, 345, 620, p => p.b > 220 && p.r < 180) > 3000, "blue cells");
        Assert.True(Count(img, 15, 470, 345, 620, p => p.r > 220 && p.b < 150) > 3000, "orange cells");
        // Item 3's slot is still opening-up panel between item 2 and item 4 as they glide together.
        var gap = PlayerProcess.Pixel(img, 270, 124);
        Assert.True(gap.r < 80 && gap.b < 120, $"gap {gap}");
        var item2 = PlayerProcess.Pixel(img, 270, 105);
        Assert.True(item2.r > 220 && item2.g > 150, $"item 2 {item2}");
        var item4 = PlayerProcess.Pixel(img, 270, 160);
        Assert.True(item4.r > 220 && item4.g > 150, $"item 4 {item4}");
    }
}
