namespace Engine.Text;

/// <summary>
/// Coverage bytes of rasterised glyphs packed in shelves. It starts small and doubles (keeping every glyph
/// where it was) when a glyph does not fit; at the largest size it starts over empty.
/// </summary>
internal sealed class FontAtlas
{
    public const int InitialSize = 256;
    public const int MaxSize = 4096;
    const int Padding = 1;

    int m_shelfY, m_shelfHeight, m_cursorX;

    public int width { get; private set; } = InitialSize;
    public int height { get; private set; } = InitialSize;
    /// <summary>Coverage, one byte per pixel, top row first.</summary>
    public byte[] pixels { get; private set; } = new byte[InitialSize * InitialSize];
    /// <summary>Counts changes of the pixels.</summary>
    public int version { get; private set; }

    /// <summary>Largest glyph side the atlas takes: a bigger glyph would crowd out the rest and force restarts.</summary>
    public const int MaxGlyphSize = MaxSize / 4;

    /// <summary>Whether a glyph of w × h pixels may enter the atlas at all.</summary>
    public static bool Holds(int w, int h) => w <= MaxGlyphSize && h <= MaxGlyphSize;

    /// <summary>Reserves a w × h area; false when even the largest atlas is full (the caller starts over).</summary>
    public bool TryAllocate(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (!Holds(w, h)) return false;
        while (true)
        {
            if (m_cursorX + w + Padding > width)
            {
                m_shelfY += m_shelfHeight;
                m_shelfHeight = 0;
                m_cursorX = Padding;
            }
            if (m_cursorX == 0) m_cursorX = Padding;
            if (m_shelfY == 0) m_shelfY = Padding;
            if (m_shelfY + h + Padding <= height)
            {
                x = m_cursorX; y = m_shelfY;
                m_cursorX += w + Padding;
                m_shelfHeight = Math.Max(m_shelfHeight, h + Padding);
                return true;
            }
            if (!Grow()) return false;
        }
    }

    bool Grow()
    {
        if (width >= MaxSize && height >= MaxSize) return false;
        int nw = width, nh = height;
        if (nh <= nw) nh *= 2; else nw *= 2;
        var next = new byte[nw * nh];
        for (var row = 0; row < height; row++) Array.Copy(pixels, row * width, next, row * nw, width);
        // Shelves keep their rows; a wider atlas lets the current shelf continue.
        pixels = next; width = nw; height = nh;
        version++;
        return true;
    }

    public void Touch() => version++;

    public void Clear()
    {
        width = height = InitialSize;
        pixels = new byte[InitialSize * InitialSize];
        m_shelfY = m_shelfHeight = m_cursorX = 0;
        version++;
    }
}
