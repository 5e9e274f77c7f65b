using Player.Tests.UI;

namespace Player.Tests.Rendering;

/// <summary>
/// The sample game's Effects scene in a real window: its own effect shaders from their bundle on four pictures,
/// an outlined cube inside a camera canvas under a popup, and a figure clipped by a stencil mask.
/// Positions are from the top-left corner of a 540 × 960 screenshot (canvas scale 0.75).
/// </summary>
public class EffectsWindowTests
{
    static (int r, int g, int b) Pixel(StbImageSharp.ImageResult img, int x, int y)
    {
        var (r, g, b, _) = PlayerProcess.Pixel(img, x, y);
        return (r, g, b);
    }

    static bool Near((int r, int g, int b) a, (int r, int g, int b) b, int tolerance = 6) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    // The four pictures are 112 px squares side by side from x 22, y 154; each pixel of the picture covers 0.875 px.
    static (int x, int y) InPicture(int picture, int u, int v) => (22 + picture * 127 + u * 112 / 128, 154 + v * 112 / 128);

    [WindowFact]
    public void Effects_look_right_the_cube_has_a_rim_under_the_popup_and_the_mask_clips_the_figure()
    {
        var game = WindowRun.Pack("game");
        try
        {
            var shot = Path.Combine(game, "shot.png");
            var run = PlayerProcess.Run(game, headless: false, "--scene", "Effects", "--size", "540x960", "--frames", "20", "--screenshot", shot);
            Assert.True(run.exitCode == 0, run.output);
            Assert.DoesNotContain("[error]", run.log);
            Assert.DoesNotContain("[exception]", run.log);
            // The game's own shaders were registered and used.
            Assert.Contains("Shader: UI/UIEffect", run.log);
            Assert.Contains("GetShader: UI/UIEffect", run.log);
            Assert.Contains("GetShader: Custom/CullFrontOutline", run.log);
            var img = PlayerProcess.ReadPng(shot);

            // Grey: the sun and the house keep their shapes but lose their colour.
            var sun = (u: 94, v: 30);
            Assert.True(Near((255, 215, 40), Pixel(img, InPicture(0, sun.u, sun.v).x, InPicture(0, sun.u, sun.v).y)), "plain sun");
            for (var u = 4; u < 128; u += 9)
                for (var v = 4; v < 128; v += 9)
                {
                    var (x, y) = InPicture(1, u, v);
                    var c = Pixel(img, x, y);
                    Assert.True(Math.Abs(c.r - c.g) <= 3 && Math.Abs(c.g - c.b) <= 3, $"grey picture at ({x}, {y}) is {c}");
                }

            // Pixelation: the sky's gradient comes in a few bands; plain it changes nearly every row.
            int Shades(int picture)
            {
                var seen = new HashSet<(int, int, int)>();
                for (var v = 2; v < 56; v++) { var (x, y) = InPicture(picture, 8, v); seen.Add(Pixel(img, x, y)); }
                return seen.Count;
            }
            Assert.True(Shades(0) >= 25, $"plain sky has {Shades(0)} shades");
            Assert.True(Shades(2) <= 9, $"pixelated sky has {Shades(2)} shades");

            // Blur: the checker board's black-to-white steps are softened.
            int Step(int picture)
            {
                var most = 0;
                for (var u = 72; u < 116; u++)
                {
                    var (x0, y) = InPicture(picture, u, 84);
                    var a = Pixel(img, x0, y);
                    var b = Pixel(img, x0 + 1, y);
                    most = Math.Max(most, Math.Abs(a.r - b.r));
                }
                return most;
            }
            Assert.True(Step(0) > 200, $"plain checker step {Step(0)}");
            Assert.True(Step(3) < 120, $"blurred checker step {Step(3)}");

            // The cube: lit orange inside the window, a yellow rim around it, the popup of order 200 over it.
            Assert.True(Pixel(img, 150, 500) is { r: > 150, g: > 50 and < 130, b: < 60 }, $"cube body {Pixel(img, 150, 500)}");
            var rim = 0;
            for (var y = 400; y < 640; y++)
                for (var x = 30; x < 270; x++)
                    if (Pixel(img, x, y) is { r: > 200, g: > 170, b: < 80 }) rim++;
            Assert.True(rim > 400, $"{rim} rim pixels");
            Assert.True(Near((235, 237, 247), Pixel(img, 150, 560)), $"popup over the cube {Pixel(img, 150, 560)}");

            // The figure is drawn inside the round mask and cut where it leaves it: its head above, its legs below.
            Assert.True(Near((250, 205, 160), Pixel(img, 397, 440)), $"head inside the mask {Pixel(img, 397, 440)}");
            Assert.True(Near((230, 110, 20), Pixel(img, 397, 510)), $"body inside the mask {Pixel(img, 397, 510)}");
            Assert.True(Near((33, 38, 51), Pixel(img, 397, 415)), $"head above the mask {Pixel(img, 397, 415)}");
            Assert.True(Near((33, 38, 51), Pixel(img, 370, 610)), $"legs below the mask {Pixel(img, 370, 610)}");
        }
        finally { Directory.Delete(Path.GetDirectoryName(game)!, true); }
    }
}
