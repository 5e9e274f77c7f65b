using System.Numerics;

namespace Engine.Text;

using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Where a rasterised glyph is and how it sits on the baseline, in pixels at its size.</summary>
internal struct GlyphInfo
{
    public int atlasX, atlasY, width, height;
    /// <summary>Bitmap box relative to the pen on the baseline (y down).</summary>
    public int x0, y0;
    public float advance;
    public bool empty;
}

/// <summary>Draws with a font and rebuilds when glyphs enter its atlas.</summary>
internal interface IFontUser
{
    void FontAtlasChanged();
}

/// <summary>
/// A font: a TrueType face followed by fallback faces (the system's Latin face, then its CJK face), whose
/// glyphs are rasterised on demand per pixel size into one dynamic atlas. When glyphs enter the atlas every
/// text that uses the font is told (<see cref="atlasChanged"/>) so it rebuilds with fresh texture coordinates.
/// </summary>
public sealed class Font : EngineObject
{
    static Font? g_default;
    static FontFace[]? g_systemFaces;
    static Task<(string path, FontFace? face)[]>? g_reading;

    readonly FontFace[] m_faces;
    readonly FontAtlas m_atlas = new();
    readonly Dictionary<(int face, int glyph, int size, bool bold), GlyphInfo> m_glyphs = new();
    readonly List<IFontUser> m_users = new();
    Texture2D? m_texture;
    Color32[] m_texturePixels = Array.Empty<Color32>();
    int m_textureVersion = -1;
    bool m_changed;
    bool m_refusedLogged;

    /// <summary>Raised after glyphs entered the atlas (or the atlas started over).</summary>
    public event Action<Font>? atlasChanged;

    /// <summary>Names of the faces, own face first.</summary>
    public IReadOnlyList<string> faceNames => m_faces.Select(f => f.name).ToArray();

    Font(string name, FontFace[] faces)
    {
        this.name = name;
        m_faces = faces;
    }

    /// <summary>A font from TrueType bytes (a font asset), falling back to the system's faces.</summary>
    public static Font FromBytes(byte[] ttf, string name)
    {
        var face = FontFace.Load(ttf, name) ?? throw new ArgumentException($"Font {name} is not a TrueType font.");
        return new Font(name, new[] { face }.Concat(SystemFaces()).ToArray());
    }

    /// <summary>The system's Latin face with its CJK face as fallback.</summary>
    public static Font defaultFont
    {
        get
        {
            if (g_default != null && !g_default.IsDestroyed) return g_default;
            var faces = SystemFaces();
            if (faces.Length == 0) throw new InvalidOperationException("No default font: neither DejaVu Sans nor Droid Sans Fallback was found in the system font folders.");
            return g_default = new Font("Default", faces);
        }
    }

    /// <summary>
    /// Starts reading the system's faces on the thread pool, for a boot that has other waits to hide it behind
    /// (the window opening); the first font that needs them takes them from there.
    /// </summary>
    [ScriptHidden]
    public static void PreloadSystemFaces()
    {
        if (g_systemFaces == null && g_reading == null) g_reading = Task.Run(ReadSystemFaces);
    }

    static FontFace[] SystemFaces()
    {
        if (g_systemFaces != null) return g_systemFaces;
        var read = g_reading?.GetAwaiter().GetResult() ?? ReadSystemFaces();
        g_reading = null;
        var list = new List<FontFace>();
        // Warned here, on the thread that uses the font, so the line keeps its place in the log.
        foreach (var (path, face) in read)
        {
            if (face != null) list.Add(face);
            else Log.Warning($"Font file {path} could not be read.");
        }
        return g_systemFaces = list.ToArray();
    }

    static (string path, FontFace? face)[] ReadSystemFaces() =>
        new[] { SystemFonts.FindLatin(), SystemFonts.FindCjk() }.OfType<string>().Select(p => (p, FontFace.LoadFile(p))).ToArray();

    // ---- metrics ----

    internal float Ascent(float px) => m_faces[0].Ascent(px);
    internal float Descent(float px) => m_faces[0].Descent(px);
    internal float LineHeight(float px) => m_faces[0].LineHeight(px);

    /// <summary>The first face that has the character, and its glyph; the first face's missing-glyph box otherwise.</summary>
    internal (int face, int glyph) Resolve(int codePoint)
    {
        for (var i = 0; i < m_faces.Length; i++)
        {
            var g = m_faces[i].GlyphIndex(codePoint);
            if (g != 0) return (i, g);
        }
        return (0, 0);
    }

    /// <summary>Whether any face of the font has the character.</summary>
    public bool HasCharacter(char c) => Resolve(c).glyph != 0;

    /// <summary>The glyph at a pixel size, rasterised into the atlas on first use.</summary>
    internal GlyphInfo GetGlyph(int face, int glyph, int pixelSize, bool bold)
    {
        var key = (face, glyph, pixelSize, bold);
        if (m_glyphs.TryGetValue(key, out var info)) return info;
        info = Rasterise(face, glyph, pixelSize, bold);
        m_glyphs[key] = info;
        return info;
    }

    GlyphInfo Rasterise(int faceIndex, int glyph, int px, bool bold)
    {
        var face = m_faces[faceIndex];
        var (x0, y0, x1, y1) = face.Box(glyph, px);
        var embolden = bold ? Math.Max(1, (int)MathF.Round(px / 24f)) : 0;
        var info = new GlyphInfo { x0 = x0, y0 = y0, advance = face.Advance(glyph, px) + embolden };
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) { info.empty = true; return info; }
        w += embolden;
        if (!FontAtlas.Holds(w, h))
        {
            // Starting the atlas over would not make room for it and would rebuild every text: draw it blank.
            if (!m_refusedLogged) Log.Warning($"Font {name}: a glyph of {w}x{h} pixels is too large for the glyph atlas and is drawn blank.");
            m_refusedLogged = true;
            info.empty = true;
            return info;
        }
        if (!m_atlas.TryAllocate(w, h, out var ax, out var ay))
        {
            // Full at the largest size: start over; every text rebuilds and asks again for what it needs.
            m_atlas.Clear();
            m_glyphs.Clear();
            Log.Warning($"Font {name}: the glyph atlas is full and starts over.");
            if (!m_atlas.TryAllocate(w, h, out ax, out ay)) { info.empty = true; return info; }
        }
        var stride = m_atlas.width;
        face.Rasterise(glyph, px, m_atlas.pixels, ay * stride + ax, w - embolden, h, stride);
        if (embolden > 0) Embolden(m_atlas.pixels, ay * stride + ax, w, h, stride, embolden);
        m_atlas.Touch();
        info.atlasX = ax; info.atlasY = ay; info.width = w; info.height = h;
        m_changed = true;
        return info;
    }

    /// <summary>Thickens strokes by spreading each row's coverage to the right.</summary>
    static void Embolden(byte[] p, int offset, int w, int h, int stride, int by)
    {
        for (var y = 0; y < h; y++)
        {
            var row = offset + y * stride;
            for (var x = w - 1; x >= 0; x--)
            {
                var max = p[row + x];
                for (var k = 1; k <= by && x - k >= 0; k++) max = Math.Max(max, p[row + x - k]);
                p[row + x] = max;
            }
        }
    }

    /// <summary>UV rectangle (min, max) of a glyph in the atlas texture; v grows upwards.</summary>
    internal (Vector2 min, Vector2 max) UV(in GlyphInfo g)
    {
        float w = m_atlas.width, h = m_atlas.height;
        return (new Vector2(g.atlasX / w, 1f - (g.atlasY + g.height) / h), new Vector2((g.atlasX + g.width) / w, 1f - g.atlasY / h));
    }

    /// <summary>A UV point that is always transparent (the atlas keeps its corner free).</summary>
    internal Vector2 emptyUV => new(0.5f / m_atlas.width, 1f - 0.5f / m_atlas.height);

    internal int atlasWidth => m_atlas.width;
    internal int atlasHeight => m_atlas.height;
    internal byte[] atlasPixels => m_atlas.pixels;

    /// <summary>The atlas as a texture (white, coverage in alpha), refreshed when glyphs were added.</summary>
    public Texture2D texture
    {
        get
        {
            if (m_texture == null || m_textureVersion != m_atlas.version)
            {
                var w = m_atlas.width; var h = m_atlas.height; var src = m_atlas.pixels;
                if (m_texture == null) m_texture = new Texture2D(w, h, TextureFormat.RGBA32) { name = name + " Atlas" };
                else if (m_texture.width != w || m_texture.height != h) m_texture.Resize(w, h, TextureFormat.RGBA32);
                if (m_texturePixels.Length != w * h) m_texturePixels = new Color32[w * h];
                var pixels = m_texturePixels;
                for (var y = 0; y < h; y++)
                {
                    var from = y * w; var to = (h - 1 - y) * w;
                    for (var x = 0; x < w; x++) pixels[to + x] = new Color32(255, 255, 255, src[from + x]);
                }
                m_texture.SetPixels32(pixels);
                m_texture.Apply();
                m_textureVersion = m_atlas.version;
            }
            return m_texture;
        }
    }

    // ---- atlas-changed notification ----

    internal int userCount => m_users.Count;

    internal void AddUser(IFontUser t) { if (!m_users.Contains(t)) m_users.Add(t); }
    internal void RemoveUser(IFontUser t) => m_users.Remove(t);

    /// <summary>Tells the font's texts when glyphs entered the atlas since the last call.</summary>
    internal void NotifyIfChanged()
    {
        if (!m_changed) return;
        m_changed = false;
        for (var i = 0; i < m_users.Count; i++) m_users[i].FontAtlasChanged();
        atlasChanged?.Invoke(this);
    }

    protected override void OnDestroyed()
    {
        if (g_default == this) g_default = null;
    }
}
