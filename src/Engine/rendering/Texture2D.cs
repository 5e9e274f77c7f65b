using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

public enum TextureFormat { RGB24 = 3, RGBA32 = 4 }

/// <summary>
/// A CPU-side image of RGB24 or RGBA32 pixels, row 0 at the bottom. Changes reach the GPU after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    Color32[] m_pixels;

    public TextureFormat format { get; private set; }
    public bool mipmaps { get; }
    public bool isReadable => true;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        if (format is not (TextureFormat.RGB24 or TextureFormat.RGBA32)) throw new ArgumentException($"Unsupported texture format {format}.");
        this.width = width;
        this.height = height;
        this.format = format;
        mipmaps = mipChain;
        // A new texture starts opaque white.
        m_pixels = new Color32[width * height];
        Array.Fill(m_pixels, new Color32(255, 255, 255, 255));
    }

    static Texture2D? g_white, g_black, g_placeholder;

    /// <summary>A 4x4 white texture: what a material samples when it has no texture.</summary>
    public static Texture2D whiteTexture => Alive(ref g_white, "white", new Color32(255, 255, 255, 255));
    public static Texture2D blackTexture => Alive(ref g_black, "black", new Color32(0, 0, 0, 255));

    /// <summary>The 2x2 magenta stand-in for a texture that could not be decoded or was destroyed while in use.</summary>
    public static Texture2D placeholder => Alive(ref g_placeholder, "placeholder", new Color32(255, 0, 255, 255), 2);

    static Texture2D Alive(ref Texture2D? slot, string name, Color32 colour, int size = 4)
    {
        if (Exists(slot)) return slot!;
        slot = new Texture2D(size, size, TextureFormat.RGBA32) { name = name, filterMode = FilterMode.Point };
        Array.Fill(slot.m_pixels, colour);
        return slot;
    }

    // ---- pixels ----

    int Index(int x, int y)
    {
        if (wrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % width) + width) % width;
            y = ((y % height) + height) % height;
        }
        else
        {
            x = Math.Clamp(x, 0, width - 1);
            y = Math.Clamp(y, 0, height - 1);
        }
        return y * width + x;
    }

    public Color GetPixel(int x, int y) => m_pixels[Index(x, y)];

    public Color32 GetPixel32(int x, int y) => m_pixels[Index(x, y)];

    /// <summary>Samples at normalised (u, v) between the four nearest texel centres.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = u * width - 0.5f;
        var fy = v * height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        Color c00 = m_pixels[Index(x0, y0)], c10 = m_pixels[Index(x0 + 1, y0)];
        Color c01 = m_pixels[Index(x0, y0 + 1)], c11 = m_pixels[Index(x0 + 1, y0 + 1)];
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, tx), Color.LerpUnclamped(c01, c11, tx), ty);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        m_pixels[y * width + x] = Store(color);
    }

    Color32 Store(Color32 c) => format == TextureFormat.RGB24 ? new Color32(c.r, c.g, c.b, 255) : c;

    public Color32[] GetPixels32() => (Color32[])m_pixels.Clone();

    public Color[] GetPixels()
    {
        var result = new Color[m_pixels.Length];
        for (var i = 0; i < result.Length; i++) result[i] = m_pixels[i];
        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != m_pixels.Length)
            throw new ArgumentException($"SetPixels32 on '{name}' needs {m_pixels.Length} colours, got {colors.Length}.");
        for (var i = 0; i < colors.Length; i++) m_pixels[i] = Store(colors[i]);
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != m_pixels.Length)
            throw new ArgumentException($"SetPixels on '{name}' needs {m_pixels.Length} colours, got {colors.Length}.");
        for (var i = 0; i < colors.Length; i++) m_pixels[i] = Store(colors[i]);
    }

    /// <summary>The pixels themselves, for the back end's upload; row 0 at the bottom.</summary>
    public ReadOnlySpan<Color32> pixelData => m_pixels;

    /// <summary>Makes the pixel changes visible to drawing.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => MarkChanged();

    /// <summary>Gives the texture a new size and format; the pixels start cleared (a glyph atlas that grows refills itself).</summary>
    public void Resize(int newWidth, int newHeight, TextureFormat newFormat)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), $"A texture needs a positive size, not {newWidth}x{newHeight}.");
        width = newWidth; height = newHeight; format = newFormat;
        m_pixels = new Color32[newWidth * newHeight];
        MarkChanged();
    }

    /// <summary>
    /// Copies a rectangle of the frame being drawn (screen pixels, origin bottom-left) into this texture
    /// at (destX, destY). Parts of the rectangle outside the screen or the texture are skipped.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        int sx = (int)source.x, sy = (int)source.y, w = (int)source.width, h = (int)source.height;
        // Clip against the screen, then against the texture, moving the destination along.
        if (sx < 0) { destX -= sx; w += sx; sx = 0; }
        if (sy < 0) { destY -= sy; h += sy; sy = 0; }
        w = Math.Min(w, Screen.width - sx);
        h = Math.Min(h, Screen.height - sy);
        if (destX < 0) { sx -= destX; w += destX; destX = 0; }
        if (destY < 0) { sy -= destY; h += destY; destY = 0; }
        w = Math.Min(w, width - destX);
        h = Math.Min(h, height - destY);
        if (w <= 0 || h <= 0) return;
        var buffer = new Color32[w * h];
        Graphics.EnsureDrawn();
        Graphics.backend.ReadPixels(sx, sy, w, h, buffer);
        for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
                m_pixels[(destY + row) * width + destX + col] = Store(buffer[row * w + col]);
    }

    // ---- codecs ----

    public byte[] EncodeToPNG()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(TopDownBytes(), width, height, Components(), stream);
        return stream.ToArray();
    }

    public byte[] EncodeToJPG(int quality = 75)
    {
        using var stream = new MemoryStream();
        // JPEG has no alpha: always write RGB.
        new ImageWriter().WriteJpg(TopDownBytes(forceRgb: true), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    StbImageWriteSharp.ColorComponents Components() =>
        format == TextureFormat.RGB24 ? StbImageWriteSharp.ColorComponents.RedGreenBlue : StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha;

    byte[] TopDownBytes(bool forceRgb = false)
    {
        var n = forceRgb || format == TextureFormat.RGB24 ? 3 : 4;
        var bytes = new byte[width * height * n];
        var o = 0;
        for (var y = height - 1; y >= 0; y--)
            for (var x = 0; x < width; x++)
            {
                var c = m_pixels[y * width + x];
                bytes[o++] = c.r; bytes[o++] = c.g; bytes[o++] = c.b;
                if (n == 4) bytes[o++] = c.a;
            }
        return bytes;
    }

    /// <summary>
    /// Replaces size, format and pixels with a decoded PNG or JPEG (RGBA32 when the image has alpha, else RGB24).
    /// Returns false and leaves the texture as it was when the bytes do not decode.
    /// </summary>
    public bool LoadImage(byte[] data) => TryLoad(data, out _);

    bool TryLoad(byte[]? data, out string error)
    {
        error = "";
        if (data == null || data.Length == 0) { error = "no data"; return false; }
        if (TextureReader.SizeProblem(data) is { } tooLarge) { error = tooLarge; return false; }
        ImageResult image;
        try { image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { error = e.Message; return false; }
        if (image.Width <= 0 || image.Height <= 0) { error = "empty image"; return false; }
        var hasAlpha = image.SourceComp is StbImageSharp.ColorComponents.GreyAlpha or StbImageSharp.ColorComponents.RedGreenBlueAlpha;
        width = image.Width; height = image.Height;
        format = hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        m_pixels = new Color32[width * height];
        var src = image.Data;
        for (var y = 0; y < height; y++)
        {
            var row = (height - 1 - y) * width * 4;
            for (var x = 0; x < width; x++)
            {
                var i = row + x * 4;
                m_pixels[y * width + x] = new Color32(src[i], src[i + 1], src[i + 2], hasAlpha ? src[i + 3] : (byte)255);
            }
        }
        MarkChanged();
        return true;
    }

    /// <summary>
    /// Decodes a PNG or JPEG asset. Bytes that do not decode are logged with the asset's name and give
    /// a 2x2 magenta placeholder of that name, so the caller always has something to draw.
    /// </summary>
    public static Texture2D Decode(byte[]? data, string assetName)
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32) { name = assetName };
        if (texture.TryLoad(data, out var error)) return texture;
        Log.Error($"Texture '{assetName}' could not be decoded ({error}); a placeholder is used.");
        texture.MakePlaceholder();
        return texture;
    }

    /// <summary>A 2x2 magenta texture standing in for an image that could not be read.</summary>
    public static Texture2D CreatePlaceholder(string name)
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32) { name = name };
        texture.MakePlaceholder();
        return texture;
    }

    void MakePlaceholder()
    {
        Array.Fill(m_pixels, new Color32(255, 0, 255, 255));
        filterMode = FilterMode.Point;
        MarkChanged();
    }
}
