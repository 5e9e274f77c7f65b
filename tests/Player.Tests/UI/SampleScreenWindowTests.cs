using static Player.Tests.UI.WindowRun;

namespace Player.Tests.UI;

/// <summary>The windows sample's screen in a real window: drawn through the renderer and driven by an input script.</summary>
public class SampleScreenWindowTests
{
    [WindowFact]
    public void The_sample_screen_draws_sliced_panels_text_in_both_scripts_and_clips_its_list_and_follows_input()
    {
        var game = Pack("samples", "ui_windows");
        var shot = Path.Combine(game, "shot.png");
        // At 360 × 640 the canvas scale is 0.5. Button at (105, 340), toggle box at (210, 340), slider handle at
        // 40 % (155, 280), list from y 35 to 215 (screen pixels from the bottom-left corner).
        // The panel rises into place over its first second; input starts once it has settled.
        var lines = new List<string>();
        lines.AddRange(Stroke(90, (105, 340), (105, 340), 0));
        lines.AddRange(Stroke(100, (210, 340), (210, 340), 0));
        lines.AddRange(Stroke(110, (155, 280), (245, 280), 4));
        lines.AddRange(Stroke(125, (180, 60), (180, 160), 4));
        var r = PlayerProcess.Run(game, headless: false, "--frames", "180", "--size", "360x640",
            "--input", Script(game, lines), "--screenshot", shot);
        Assert.True(r.exitCode == 0, r.output);
        Assert.DoesNotContain("[error]", r.log);
        // The main script's click listener.
        Assert.Contains("Sample button clicked", r.log);
        var img = PlayerProcess.ReadPng(shot);
        Assert.Equal((360, 640), (img.Width, img.Height));

        // Background gradient at the top corner, panel border dark at its left edge, panel face light inside.
        var (br, _, bb, _) = PlayerProcess.Pixel(img, 4, 4);
        Assert.True(bb > 180 && br < 120, $"background {br},{bb}");
        Assert.True(Count(img, 19, 300, 23, 320, p => p.r < 120 && p.b > 80) > 0, "panel border");
        var face = PlayerProcess.Pixel(img, 40, 250);
        Assert.True(face.r > 220 && face.b > 230, $"panel face {face}");

        // Dark glyph pixels in the title (Latin and CJK) and in the body paragraph.
        Assert.True(Count(img, 30, 60, 330, 100, p => p.r < 90) > 150, "title glyphs");
        Assert.True(Count(img, 40, 120, 320, 220, p => p.r < 90) > 400, "body glyphs");

        // The toggle was switched off: no green checkmark left.
        Assert.Equal(0, Count(img, 200, 290, 220, 310, p => p.g > 150 && p.r < 100));
        // The slider was dragged to about 80 %: its blue fill reaches past 60 %.
        var fill = PlayerProcess.Pixel(img, 225, 360);
        Assert.True(fill.r < 150 && fill.b > 200, $"slider fill {fill}");

        // The list was dragged; its rows stay inside the mask: just below the scroll view is background.
        var below = PlayerProcess.Pixel(img, 180, 620);
        Assert.True(below.r < 100, $"below the list {below}");
    }
}
