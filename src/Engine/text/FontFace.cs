using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.Text;

/// <summary>One TrueType face, read from its file's bytes; measures and rasterises glyphs.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    readonly stbtt_fontinfo m_info;
    readonly int m_ascent, m_descent, m_lineGap;
    readonly Dictionary<int, int> m_glyphs = new();

    public string name { get; }

    FontFace(string name, stbtt_fontinfo info)
    {
        this.name = name;
        m_info = info;
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        m_ascent = a; m_descent = d; m_lineGap = g;
    }

    /// <summary>Reads a face; null when the bytes are not a TrueType font.</summary>
    public static FontFace? Load(byte[] data, string name)
    {
        if (data.Length < 12) return null;
        try
        {
            int offset;
            fixed (byte* p = data) offset = stbtt_GetFontOffsetForIndex(p, 0);
            if (offset < 0) return null;
            var info = CreateFont(data, offset);
            return info == null ? null : new FontFace(name, info);
        }
        catch (Exception) { return null; }
    }

    public static FontFace? LoadFile(string path)
    {
        try { return File.Exists(path) ? Load(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)) : null; }
        catch (IOException) { return null; }
    }

    /// <summary>Pixels per font unit for a font size in pixels per em.</summary>
    public float Scale(float pixelSize) => stbtt_ScaleForMappingEmToPixels(m_info, pixelSize);

    public float Ascent(float pixelSize) => m_ascent * Scale(pixelSize);
    public float Descent(float pixelSize) => m_descent * Scale(pixelSize);
    public float LineHeight(float pixelSize) => (m_ascent - m_descent + m_lineGap) * Scale(pixelSize);

    /// <summary>The glyph for a code point, 0 when the face lacks it.</summary>
    public int GlyphIndex(int codePoint)
    {
        if (m_glyphs.TryGetValue(codePoint, out var g)) return g;
        g = stbtt_FindGlyphIndex(m_info, codePoint);
        m_glyphs[codePoint] = g;
        return g;
    }

    public float Advance(int glyph, float pixelSize)
    {
        int adv, lsb;
        stbtt_GetGlyphHMetrics(m_info, glyph, &adv, &lsb);
        return adv * Scale(pixelSize);
    }

    /// <summary>Bitmap box relative to the pen on the baseline, y down.</summary>
    public (int x0, int y0, int x1, int y1) Box(int glyph, float pixelSize)
    {
        int x0, y0, x1, y1;
        var s = Scale(pixelSize);
        stbtt_GetGlyphBitmapBox(m_info, glyph, s, s, &x0, &y0, &x1, &y1);
        return (x0, y0, x1, y1);
    }

    /// <summary>Rasterises a glyph into <paramref name="target"/> (rows of <paramref name="stride"/> bytes, top row first).</summary>
    public void Rasterise(int glyph, float pixelSize, byte[] target, int offset, int width, int height, int stride)
    {
        var s = Scale(pixelSize);
        fixed (byte* p = target) stbtt_MakeGlyphBitmap(m_info, p + offset, width, height, stride, s, s, glyph);
    }

    public void Dispose() => m_info.Dispose();
}
