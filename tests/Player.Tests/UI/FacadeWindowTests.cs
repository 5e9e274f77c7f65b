using StbImageSharp;
using ZXing;
using ZXing.Common;
using static Player.Tests.UI.WindowRun;

namespace Player.Tests.UI;

/// <summary>The script facade's captures and the engine's log viewer, in a real window.</summary>
public class FacadeWindowTests
{
    [WindowFact]
    public void A_QR_code_drawn_by_a_script_is_captured_from_the_screen_and_reads_back()
    {
        var game = Pack("samples", "capture_qr");
        var data = Path.Combine(Path.GetDirectoryName(game)!, "data");
        var shot = Path.Combine(game, "shot.png");
        try
        {
            var (exit, output) = ProgramProcess.Run("tumble-player",
                [game, "--frames", "60", "--size", "540x960", "--data", data, "--screenshot", shot], window: true);
            Assert.True(exit == 0, output);
            Assert.Contains("Capture saved: qr.png", output);
            Assert.Contains("Capture shown", output);
            Assert.DoesNotContain("[error]", output);
            const string text = "https://example.com/join?room=42&name=名前";

            // The QR image is 400 × 400 canvas units at scale 0.75: 300 pixels, less one, read off the screen.
            var qr = Read(Path.Combine(data, "persistent", "qr.png"));
            Assert.Equal((299, 299), (qr.Width, qr.Height));
            Assert.Equal(text, Decode(qr));

            // The whole screen as JPEG: the background at a corner, the two codes on it.
            var screen = Read(Path.Combine(data, "persistent", "screen.jpg"));
            Assert.Equal((539, 959), (screen.Width, screen.Height));
            var (r, g, b, _) = PlayerProcess.Pixel(screen, 10, 10);
            Assert.True(Math.Abs(r - 217) < 12 && Math.Abs(g - 237) < 12 && Math.Abs(b - 230) < 12, $"background {r},{g},{b}");

            // The capture shown in the second image is upright: it decodes from the screenshot on its own.
            var copy = Crop(PlayerProcess.ReadPng(shot), 120, 555, 300, 300);
            Assert.Equal(text, Decode(copy));
        }
        finally { Directory.Delete(Path.GetDirectoryName(game)!, true); }
    }

    [WindowFact]
    public void The_log_viewer_opens_with_F12_over_the_sample_game_and_filters_by_level_and_text()
    {
        var game = Pack("game");
        var shot = Path.Combine(game, "shot.png");
        try
        {
            // At 540 × 960 the viewer's canvas scale is 0.75: the level switches sit at y 879 (screen pixels from
            // the bottom), Log at x 62, Warning at x 174; the text filter at x 440.
            var lines = new List<string> { """{ "frame": 60, "key": "F12" }""" };
            lines.AddRange(Stroke(70, (440, 879), (440, 879), 0));
            lines.Add("""{ "frame": 75, "text": "Boot" }""");
            lines.AddRange(Stroke(80, (174, 879), (174, 879), 0));
            var r = PlayerProcess.Run(game, headless: false, "--frames", "120", "--size", "540x960", "--input", Script(game, lines), "--screenshot", shot);
            Assert.True(r.exitCode == 0, r.output);
            Assert.DoesNotContain("[error]", r.log);
            var img = PlayerProcess.ReadPng(shot);

            // Rows are 22.5 pixels from y 121.5 (top down): the two "Boot" lines of the run (the game's loads and the boot phases), nothing below them.
            static bool Light((byte r, byte g, byte b, byte a) p) => p.r > 170 && p.g > 170 && p.b > 170;
            Assert.True(Count(img, 8, 124, 300, 143, Light) > 60, "first row");
            Assert.True(Count(img, 8, 146, 300, 165, Light) > 60, "second row");
            Assert.Equal(0, Count(img, 8, 168, 530, 940, Light));

            // The Log switch is on (blue-grey), the Warning switch off (dark), the filter field light.
            var on = PlayerProcess.Pixel(img, 14, 64);
            var off = PlayerProcess.Pixel(img, 126, 64);
            var field = PlayerProcess.Pixel(img, 520, 64);
            Assert.True(on.b > 120 && on.b > on.r + 30, $"Log switch {on}");
            Assert.True(off.r < 60 && off.b < 60, $"Warning switch {off}");
            Assert.True(field.r > 220, $"filter field {field}");
        }
        finally { Directory.Delete(Path.GetDirectoryName(game)!, true); }
    }

    internal static ImageResult Read(string file) => ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);

    static ImageResult Crop(ImageResult img, int x0, int y0, int w, int h)
    {
        var data = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            Array.Copy(img.Data, ((y0 + y) * img.Width + x0) * 4, data, y * w * 4, w * 4);
        return new ImageResult { Width = w, Height = h, Data = data, Comp = ColorComponents.RedGreenBlueAlpha };
    }

    internal static string? Decode(ImageResult img)
    {
        var source = new RGBLuminanceSource(img.Data, img.Width, img.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        return new ZXing.QrCode.QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)))?.Text;
    }
}
