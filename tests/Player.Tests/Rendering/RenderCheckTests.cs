namespace Player.Tests.Rendering;

/// <summary>
/// The render check sample's scenes drawn in a real window under a virtual display, checked pixel by pixel.
/// Positions are from the top-left corner of the screenshot.
/// </summary>
public class RenderCheckTests
{
    static readonly (int r, int g, int b) Background = (26, 26, 26);

    static (PlayerProcess.Result run, StbImageSharp.ImageResult shot) Run(string scene, string size)
    {
        var dir = TempFolders.Make("tumble-render-");
        var game = SampleGames.Pack("render_check", dir);
        var file = Path.Combine(dir, "shot.png");
        var run = PlayerProcess.Run(game, headless: false, "--scene", scene, "--size", size, "--frames", "20", "--screenshot", file);
        Assert.True(run.exitCode == 0, run.output);
        return (run, PlayerProcess.ReadPng(file));
    }

    static void AssertColour((int r, int g, int b) expected, StbImageSharp.ImageResult img, int x, int y, string what)
    {
        var (r, g, b, _) = PlayerProcess.Pixel(img, x, y);
        var close = Math.Abs(r - expected.r) <= 4 && Math.Abs(g - expected.g) <= 4 && Math.Abs(b - expected.b) <= 4;
        Assert.True(close, $"{what} at ({x}, {y}): expected {expected}, got ({r}, {g}, {b})");
    }

    [WindowFact]
    public void The_render_check_scene_draws_every_kind_of_renderer_in_order_with_few_draw_calls()
    {
        var (run, img) = Run("RenderCheck", "400x600");
        Assert.Equal((400, 600), (img.Width, img.Height));
        Assert.DoesNotContain("[error]", run.log);
        Assert.DoesNotContain("[exception]", run.log);
        // World camera: cube, sphere, two keyword quads; sprite camera: the two sprites batched, the burst;
        // the canvas: ten quads in one call, the clipped bar in another.
        Assert.Contains("RenderCheck: 8 draw calls, 2 for the canvas", run.log);

        var checks = new (int x, int y, (int, int, int) colour, string what)[]
        {
            (25, 25, (0, 255, 255), "first canvas quad"),
            (367, 25, (0, 255, 255), "last canvas quad"),
            (100, 65, (0, 255, 0), "clipped bar inside its clip rectangle"),
            (300, 65, Background, "clipped bar outside its clip rectangle"),
            (122, 326, (255, 0, 0), "quad with keyword FIRST"),
            (278, 326, (255, 255, 0), "quad with keywords FIRST and SECOND"),
            (60, 450, (0, 0, 255), "blue sprite where it is alone"),
            (130, 450, (255, 0, 0), "overlap: the higher sorting order on top"),
            (200, 450, (255, 0, 0), "red sprite where it is alone"),
            (330, 450, Background, "sprite on the hidden layer"),
            (330, 560, (255, 128, 0), "particle burst"),
            (5, 590, Background, "cleared background"),
        };
        foreach (var (x, y, colour, what) in checks) AssertColour(colour, img, x, y, what);

        // Lit meshes: the red cube is red and shaded; the sphere is brighter towards the light (upper left).
        var cube = PlayerProcess.Pixel(img, 122, 170);
        Assert.True(cube.r > 100 && cube.g < 60 && cube.b < 60, $"cube {cube}");
        var lit = PlayerProcess.Pixel(img, 262, 150);
        var shade = PlayerProcess.Pixel(img, 300, 200);
        Assert.True(lit.r > 220 && lit.r > shade.r + 40, $"sphere lit {lit} vs shaded {shade}");
    }

    [WindowFact]
    public void Bad_shaders_and_textures_draw_magenta_and_are_logged_while_good_ones_draw()
    {
        var (run, img) = Run("RenderCheckBadInput", "400x200");
        Assert.Contains("Shader 'Broken' did not compile:", run.log);
        Assert.Contains("syntax error", run.log);
        Assert.Contains("Texture 'broken.png' could not be decoded", run.log);
        AssertColour((255, 0, 255), img, 155, 100, "shader that does not compile");
        AssertColour((255, 0, 255), img, 185, 100, "texture that does not decode");
        AssertColour((255, 0, 255), img, 215, 100, "texture destroyed while in use");
        AssertColour((0, 255, 0), img, 245, 100, "good texture");
        AssertColour((0, 0, 0), img, 20, 20, "background");
    }
}
