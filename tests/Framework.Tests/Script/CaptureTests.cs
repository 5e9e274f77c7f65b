/*
 * Checks screen captures, QR codes and texture scaling by looking at the resulting pixels. The
 * constructor boots the game and sets up two cameras, which give a known picture: blue on the left
 * and red on the right. A capture is requested first and completed by the next Step, so callbacks
 * and files are checked only after it, while QR drawing and scaling return their result at once.
 * Textures count rows from the bottom and image files from the top, which the helpers Decode and
 * Pixel take into account.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;
using Framework.Tests.UI;
using StbImageSharp;
using ZXing;
using ZXing.Common;

namespace Framework.Tests.Script;

/// <summary>
/// Captures, QR codes and texture scaling in the game's boot scene, headless: the frame read back holds what
/// the cameras cleared, so the scene camera clears blue and a second camera clears the right half red.
/// </summary>
public sealed class CaptureTests : WindowTest
{
    static readonly Color32 g_blue = new(0, 0, 255, 255), g_red = new(255, 0, 0, 255);

    public CaptureTests()
    {
        // Booting comes first because it creates the scene whose main camera is recoloured next.
        Boot(new Dictionary<string, string>());
        Camera.main!.backgroundColor = new Color(0, 0, 1, 1);
        var right = new SceneObject("Right").AddComponent<Camera>();
        right.rect = new Rect(0.5f, 0, 0.5f, 1);
        right.backgroundColor = new Color(1, 0, 0, 1);
        // With an empty culling mask this camera draws no objects and only clears its half.
        right.cullingMask = 0;
        // The higher depth makes it render after the main camera, so its red lies over the blue.
        right.depth = 1;
    }

    static RectTransform Panel(Vector2 size, Vector2 pivot, string name = "Panel")
    {
        var so = new SceneObject(name) { layer = Layers.UI };
        var rt = so.AddComponent<RectTransform>();
        // Passing false keeps the local values instead of preserving the world position, so the
        // panel sits at its parent's centre and isn't rescaled.
        rt.SetParent(LuaHelper.uiRoot, false);
        rt.pivot = pivot;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Sets the screen and the UI root's reference size together, since their ratio is the scale
    /// from UI units to pixels: 360 x 640 with the default root gives 0.5. The step lets the canvas
    /// take up the new size before anything is measured.
    /// </summary>
    static void Resize(int width, int height, float rootWidth = 720, float rootHeight = 1280)
    {
        Screen.SetSize(width, height);
        LuaHelper.uiRoot!.GetComponent<Canvas>()!.referenceResolution = new Vector2(rootWidth, rootHeight);
        Step();
    }

    /// <summary>
    /// In the second row the scale is 1000 / 500 = 2, so the 250 x 500 panel covers 500 x 1000
    /// pixels. Centred, it starts at 500 - 250 = 250 and 1000 - 500 = 500. The read begins one
    /// pixel further in and is one pixel smaller, which gives 251, 501, 499, 999.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float, float, Rect> Areas => new()
    {
        // screen, UI root, panel size (0: the whole UI), panel pivot → the screen rectangle read
        { 1080, 1920, 720, 1280, 0, 0, 0.5f, 0.5f, new Rect(1, 1, 1079, 1919) },
        { 1000, 2000, 500, 1000, 250, 500, 0.5f, 0.5f, new Rect(251, 501, 499, 999) },
        // pivoted at its corner, the panel is drawn up and right of its position, and read there
        { 1000, 2000, 500, 1000, 250, 500, 0f, 0f, new Rect(501, 1001, 499, 999) },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void The_rectangle_read_is_the_panel_in_pixels_less_one_centred_on_its_middle(
        int sw, int sh, float rw, float rh, float pw, float ph, float px, float py, Rect expected)
    {
        Resize(sw, sh, rw, rh);
        var target = pw == 0 ? LuaHelper.uiRoot! : Panel(new Vector2(pw, ph), new Vector2(px, py));
        Step();
        var area = ScreenCapture.Area(target, LuaHelper.uiRoot!, LuaHelper.uiCamera);
        Assert.Equal(expected, area, new RectNear());

        Texture2D? texture = null;
        // A null target stands for the whole UI, so the first row must give the same size as
        // measuring uiRoot above.
        LuaHelper.GenerateScreenCapture(pw == 0 ? null : target, t => texture = t);
        Step();
        Assert.Equal(((int)expected.width, (int)expected.height, TextureFormat.RGB24), (texture!.width, texture.height, texture.format));
    }

    [Fact]
    public void Captures_as_PNG_and_JPEG_decode_to_the_size_and_colours_of_the_screen()
    {
        Resize(360, 640);
        byte[]? png = null, jpg = null;
        LuaHelper.GenerateFullScreenCaptureToPNG(b => png = b);
        LuaHelper.GenerateFullScreenCaptureToJPG(b => jpg = b);
        Step();

        // PNG is lossless and must match exactly, whereas JPEG compression shifts colours a little
        // and gets a tolerance of 24 per channel.
        foreach (var (bytes, tolerance) in new[] { (png!, 0), (jpg!, 24) })
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue);
            Assert.Equal((359, 639), (image.Width, image.Height));
            // Rows come top first in the file; the read starts one pixel in, so the split lies at x 179.
            AssertNear(g_blue, Pixel(image, 20, 10), tolerance);
            AssertNear(g_blue, Pixel(image, 170, 600), tolerance);
            AssertNear(g_red, Pixel(image, 190, 10), tolerance);
            AssertNear(g_red, Pixel(image, 340, 600), tolerance);
        }
    }

    [Fact]
    public void A_saved_capture_replaces_the_old_file_whole_and_bad_paths_are_refused()
    {
        Resize(360, 640);
        var file = Path.Combine(Application.persistentDataPath, "shots", "shot.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The old content is no image, so decoding the file afterwards proves that it was replaced
        // and not appended to.
        File.WriteAllText(file, "an old capture");
        var saved = 0;
        LuaHelper.SaveScreenCaptureToPNG(file, Panel(new Vector2(100, 200), new Vector2(0.5f, 0.5f)), () => saved++);
        Step();
        Assert.Equal(1, saved);
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        // At scale 0.5 the 100 x 200 panel covers 50 x 100 pixels, less one each way.
        Assert.Equal((49, 99), (image.Width, image.Height));
        // No temporary file may stay behind next to the finished capture.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));

        // A relative path is resolved against persistentDataPath, where the file is read back
        // below.
        LuaHelper.SaveFullScreenCaptureToJPG("shots/full.jpg", () => saved++);
        Step();
        Assert.Equal(2, saved);
        Assert.Equal(359, ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Application.persistentDataPath, "shots", "full.jpg"))).Width);

        // A path that leaves the data folder is refused during the call itself, before any frame
        // runs, so saved stays at 2.
        Assert.Throws<UnauthorizedAccessException>(() => LuaHelper.SaveFullScreenCaptureToPNG("../escaped.png", () => saved++));
        // A folder that does not exist fails inside the routine: logged, and no callback.
        LuaHelper.SaveFullScreenCaptureToPNG("missing/shot.png", () => saved++);
        Step();
        Assert.Equal(2, saved);
        Assert.Contains(Errors, e => e.Contains("missing/shot.png"));
    }

    [Fact]
    public void Sizes_that_are_not_positive_or_too_large_are_refused()
    {
        // A height of 0 leaves no pixels to read. The capture reports this in the log under the
        // panel's name and skips the callback.
        var flat = Panel(new Vector2(300, 0), new Vector2(0.5f, 0.5f), "Flat");
        var called = false;
        LuaHelper.GenerateScreenCapture(flat, _ => called = true);
        Step();
        Assert.False(called);
        Assert.Contains(Errors, e => e.Contains("Screen capture of Flat"));

        // Here the caller gets the exception directly: 5000 and 4097 are too large, 0 and -1 not
        // positive.
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaHelper.EncodeQR("x", 5000, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaHelper.EncodeQR("x", 0, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaHelper.ScaleTexture2D(new Texture2D(2, 2), 4097, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaHelper.ScaleTexture2D(new Texture2D(2, 2), -1, 4));
    }

    static ImageEx Image() => Panel(new Vector2(256, 256), new Vector2(0.5f, 0.5f), "Image").sceneObject.AddComponent<ImageEx>();

    [Fact]
    public void A_QR_code_is_drawn_upright_into_an_image_and_reads_back()
    {
        // The Japanese characters make the round trip depend on the text encoding as well as on
        // the drawing.
        const string text = "https://example.com/invite?code=名前 7";
        var image = Image();
        LuaHelper.GenerateQRToImage(text, image);

        var sprite = image.sprite!;
        Assert.Equal((256, 256, Vector2.Zero), (sprite.texture.width, sprite.texture.height, sprite.pivot));
        Assert.Equal(new Rect(0, 0, 256, 256), sprite.rect);
        // The encoder's first row is the symbol's top, which is the texture's last row.
        var rows = LuaHelper.EncodeQR(text, 256, 256);
        for (var y = 0; y < 256; y++)
            for (var x = 0; x < 256; x++)
                Assert.Equal(rows[y * 256 + x], sprite.texture.GetPixel32(x, 255 - y));
        Assert.Equal(text, Decode(sprite.texture));

        // Drawing again replaces the sprite made before, which goes with its texture.
        var first = sprite;
        LuaHelper.GenerateQRToImage("second", image);
        Step();
        Assert.True(first.IsDestroyed && first.texture.IsDestroyed);
        Assert.Equal("second", Decode(image.sprite!.texture));
        // A null image is accepted and must not throw.
        LuaHelper.GenerateQRToImage("nobody sees this", null);
    }

    [Fact]
    public void A_capture_into_an_image_replaces_a_sprite_made_here_but_never_one_of_the_game()
    {
        Resize(360, 640);
        var image = Image();
        // This sprite stands for one the game owns: the capture may take its place in the image
        // but must not destroy it, unlike the captured sprite, which the second capture destroys.
        var gameSprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        image.sprite = gameSprite;
        var done = 0;
        LuaHelper.GenerateScreenCaptureToImage(null, image, () => done++);
        Step();
        var captured = image.sprite!;
        Assert.Equal((1, false, 359, Vector2.Zero), (done, gameSprite.IsDestroyed, captured.texture.width, captured.pivot));
        // The colours split at x 179, so x 300 lies in the red half.
        Assert.Equal(g_red, captured.texture.GetPixel32(300, 300));

        LuaHelper.GenerateScreenCaptureToImage(null, image, () => done++);
        Step();
        Assert.Equal(2, done);
        Assert.True(captured.IsDestroyed);

        // Without an image the callback isn't called either, so done stays at 2.
        LuaHelper.GenerateScreenCaptureToImage(null, null, () => done++);
        Step();
        Assert.Equal(2, done);
    }

    [Fact]
    public void Scaling_samples_bilinearly_from_the_bottom_left_corner_and_leaves_the_source()
    {
        var source = new Texture2D(2, 2, TextureFormat.RGBA32);
        // Pixels run from the bottom row up: black and red 200 below, green 100 and blue 40 above.
        source.SetPixels32(new[] { new Color32(0, 0, 0, 255), new Color32(200, 0, 0, 255), new Color32(0, 100, 0, 255), new Color32(0, 0, 40, 255) });
        var before = source.GetPixels32();

        // The expected values fit sampling at x / 4 and y / 4 with clamped edges. Texel centres
        // lie at 0.25 and 0.75, so x 2 samples at 0.5 and mixes 0 and 200 to 100, while x 3 and y
        // 3 hit the centre of the top right texel.
        var scaled = LuaHelper.ScaleTexture2D(source, 4, 4)!;
        Assert.Equal((4, 4, TextureFormat.RGBA32), (scaled.width, scaled.height, scaled.format));
        Assert.Equal(new Color32(0, 0, 0, 255), scaled.GetPixel32(0, 0));
        Assert.Equal(new Color32(100, 0, 0, 255), scaled.GetPixel32(2, 0)); // halfway between the two bottom texels
        Assert.Equal(new Color32(0, 0, 40, 255), scaled.GetPixel32(3, 3));
        Assert.Equal(before, source.GetPixels32());
        Assert.Null(LuaHelper.ScaleTexture2D(null, 4, 4));
    }

    /// <summary>
    /// Reads the QR code back with ZXing, which expects rows from the top, so the texture's rows
    /// are flipped and alpha is dropped. The result is null when no code is found.
    /// </summary>
    static string? Decode(Texture2D texture)
    {
        var (w, h) = (texture.width, texture.height);
        var bytes = new byte[w * h * 3];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = texture.GetPixel32(x, h - 1 - y);
                var i = (y * w + x) * 3;
                (bytes[i], bytes[i + 1], bytes[i + 2]) = (c.r, c.g, c.b);
            }
        var source = new RGBLuminanceSource(bytes, w, h, RGBLuminanceSource.BitmapFormat.RGB24);
        return new ZXing.QrCode.QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)))?.Text;
    }

    static Color32 Pixel(ImageResult image, int x, int y)
    {
        // The image was decoded to three bytes per pixel with the top row first; alpha is filled
        // in as 255.
        var i = (y * image.Width + x) * 3;
        return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], 255);
    }

    /// <summary>
    /// Compares red, green and blue separately and leaves alpha out.
    /// </summary>
    static void AssertNear(Color32 expected, Color32 actual, int tolerance) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"expected {expected}, got {actual}");

    sealed class RectNear : IEqualityComparer<Rect>
    {
        public bool Equals(Rect a, Rect b) =>
            Math.Abs(a.x - b.x) < 0.01f && Math.Abs(a.y - b.y) < 0.01f && Math.Abs(a.width - b.width) < 0.01f && Math.Abs(a.height - b.height) < 0.01f;
        /// <summary>
        /// Two rectangles can count as equal without having identical values, so a hash built from
        /// the values could break the comparer's contract; a constant can't.
        /// </summary>
        public int GetHashCode(Rect r) => 0;
    }
}
