/*
 * Checks textures through their encoders, decoder, sampler and screen read-back. Corners builds a
 * small texture with two opposite corners marked, so a flipped row or a swapped channel shows up
 * as a wrong byte. The PNG test reads the encoded bytes with an independent decoder first and only
 * then with LoadImage, so an error made the same way in both directions cannot hide. The other
 * tests cover JPEG quality, undecodable input, sampling, camera output and refused arguments.
 */
using StbImageSharp;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureTests : RenderTest
{
    /// <summary>
    /// Each call builds a new texture with equal contents, so a second call serves as the expected
    /// value after the first has been encoded or passed to LoadImage.
    /// </summary>
    static Texture2D Corners(TextureFormat format)
    {
        var t = new Texture2D(3, 2, format) { name = "corners" };
        // Alpha 128 is what tells the formats apart: RGBA32 keeps it, while RGB24 has no alpha and
        // reads back as 255.
        t.SetPixel(0, 0, new Color32(255, 0, 0, 128));
        t.SetPixel(2, 1, new Color32(0, 0, 255, 255));
        return t;
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, 128)]
    [InlineData(TextureFormat.RGB24, 255)]
    public void Png_round_trips_pixels_with_row_zero_at_the_bottom(TextureFormat format, int alphaKept)
    {
        var png = Corners(format).EncodeToPNG();

        // In the file the top row comes first: pixel (0, 0) of the texture is the file's bottom-left.
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(format == TextureFormat.RGBA32 ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue, image.SourceComp);
        // For the 3 by 2 image this is (2 - 1) * 3 * 4 = 12, the first byte of the file's last
        // row.
        var bottomLeft = (image.Height - 1) * image.Width * 4;
        Assert.Equal(new byte[] { 255, 0, 0, (byte)alphaKept }, image.Data[bottomLeft..(bottomLeft + 4)]);
        // Bytes 8 to 11 are the third pixel of the file's top row, which is (2, 1) in the texture.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, image.Data[8..12]);

        // Starts at 1 by 1 so that the size and format asserted below can only have come from the
        // PNG.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2, format), (back.width, back.height, back.format));
        Assert.Equal(Corners(format).GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void Jpeg_defaults_to_quality_75_and_keeps_colours_close()
    {
        var t = new Texture2D(32, 32, TextureFormat.RGB24);
        t.SetPixels32(Enumerable.Repeat(new Color32(200, 40, 90, 255), 32 * 32).ToArray());
        var q75 = t.EncodeToJPG();
        Assert.Equal(q75, t.EncodeToJPG(75));
        Assert.True(t.EncodeToJPG(100).Length > q75.Length);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(q75));
        Assert.Equal(TextureFormat.RGB24, back.format);
        var c = back.GetPixel32(16, 16);
        Assert.InRange(c.r, 190, 210);
        Assert.InRange(c.g, 30, 50);
        Assert.InRange(c.b, 80, 100);
    }

    /// <summary>
    /// The last row is a PNG cut at 40 bytes: the 8-byte signature and 25-byte header chunk
    /// survive, but the pixel data does not.
    /// </summary>
    public static TheoryData<byte[]?> Undecodable => new()
    {
        null,
        Array.Empty<byte>(),
        new byte[] { 1, 2, 3, 4, 5 },
        new Texture2D(8, 8).EncodeToPNG()[..40],
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void Bytes_that_do_not_decode_give_a_named_magenta_placeholder_and_an_error(byte[]? data)
    {
        var t = Texture2D.Decode(data, "res/ui/broken.png");
        Assert.Equal((2, 2, "res/ui/broken.png"), (t.width, t.height, t.name));
        Assert.All(t.GetPixels32(), c => Assert.Equal(new Color32(255, 0, 255, 255), c));
        Assert.Contains(Errors, e => e.Contains("'res/ui/broken.png' could not be decoded"));

        // Unlike Decode, a failed LoadImage returns false and leaves the existing pixels as they
        // were.
        var kept = Corners(TextureFormat.RGBA32);
        Assert.False(kept.LoadImage(data!));
        Assert.Equal(Corners(TextureFormat.RGBA32).GetPixels32(), kept.GetPixels32());
    }

    [Theory]
    [InlineData(0.25f, 0f)]     // first texel's centre
    [InlineData(0.5f, 0.5f)]    // between the two centres
    [InlineData(0.75f, 1f)]     // second texel's centre
    [InlineData(0f, 0f)]        // clamped before the first centre
    [InlineData(1f, 1f)]        // clamped past the last centre
    public void Bilinear_sampling_blends_between_texel_centres(float u, float grey)
    {
        // With two texels the centres lie at 0.5 / 2 = 0.25 and 1.5 / 2 = 0.75, so u = 0.5 weighs
        // black and white equally.
        var t = new Texture2D(2, 1);
        t.SetPixel(0, 0, Color.black);
        t.SetPixel(1, 0, Color.white);
        Assert.Equal(grey, t.GetPixelBilinear(u, 0.5f).r, 3);
    }

    [Fact]
    public void Read_pixels_takes_the_cleared_frame_and_skips_what_lies_off_screen()
    {
        Screen.SetSize(40, 30);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.backgroundColor = new Color(0, 1, 0, 1);
        // The viewport is the right half of a 40 pixel wide screen, so it starts at x = 20.
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        Step();

        var t = new Texture2D(4, 4);
        // The odd fill value makes pixels that ReadPixels skipped distinguishable from those it
        // wrote.
        t.SetPixels32(Enumerable.Repeat(new Color32(9, 9, 9, 9), 16).ToArray());
        // From x = 18 to 21 crosses the camera's left edge at 20; y = -2 hangs below the screen.
        t.ReadPixels(new Rect(18, -2, 4, 4), 0, 0);
        Assert.Equal(new Color32(9, 9, 9, 9), t.GetPixel32(0, 0));          // below the screen: untouched
        // Texture pixel (1, 2) is screen pixel (18 + 1, -2 + 2) = (19, 0), one short of the
        // viewport.
        Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixel32(1, 2));        // left of the camera: the frame's black
        Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixel32(3, 3));      // inside the camera's viewport
    }

    [Fact]
    public void Wrong_pixel_counts_are_refused_with_the_texture_name()
    {
        var t = new Texture2D(2, 2) { name = "tiny" };
        var e = Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[3]));
        Assert.Contains("tiny", e.Message);
    }
}
