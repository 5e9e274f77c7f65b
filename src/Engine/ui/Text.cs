using System.Numerics;

namespace Engine.UI;

using Engine.Rendering;
using Engine.Text;

/// <summary>
/// A text graphic: lays its string out with a <see cref="TextGenerator"/> in its rectangle and draws the
/// glyph quads from the font's atlas. Rebuilds when its text, settings or rectangle change, and when glyphs
/// enter its font's atlas (unless a subclass suppresses that while it builds).
/// </summary>
public class Text : MaskableGraphic, ILayoutElement, IFontUser
{
    static readonly UIVertex[] g_quad = new UIVertex[4];

    string m_text = "";
    Font? m_font;
    Font? m_registeredFont;
    int m_fontSize = 14;
    FontStyle m_fontStyle;
    float m_lineSpacing = 1f;
    bool m_supportRichText = true;
    TextAnchor m_alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode m_horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode m_verticalOverflow = VerticalWrapMode.Truncate;
    TextGenerator? m_generator;
    TextGenerator? m_layoutGenerator;

    /// <summary>Set while a subclass builds its mesh, so its own glyph requests do not dirty it again.</summary>
    protected bool suppressFontAtlasChanged { get; set; }

    public virtual string text
    {
        get => m_text;
        set
        {
            value ??= "";
            if (m_text == value) return;
            m_text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font; the system default when none is set.</summary>
    public Font font
    {
        get => Exists(m_font) ? m_font! : Font.defaultFont;
        set { if (m_font == value) return; m_font = value; RegisterFont(); SetAllDirty(); }
    }

    public int fontSize { get => m_fontSize; set { value = Math.Max(0, value); if (m_fontSize == value) return; m_fontSize = value; Changed(); } }
    public FontStyle fontStyle { get => m_fontStyle; set { if (m_fontStyle == value) return; m_fontStyle = value; Changed(); } }
    public float lineSpacing { get => m_lineSpacing; set { if (m_lineSpacing == value) return; m_lineSpacing = value; Changed(); } }
    public bool supportRichText { get => m_supportRichText; set { if (m_supportRichText == value) return; m_supportRichText = value; Changed(); } }
    public TextAnchor alignment { get => m_alignment; set { if (m_alignment == value) return; m_alignment = value; Changed(); } }
    public HorizontalWrapMode horizontalOverflow { get => m_horizontalOverflow; set { if (m_horizontalOverflow == value) return; m_horizontalOverflow = value; Changed(); } }
    public VerticalWrapMode verticalOverflow { get => m_verticalOverflow; set { if (m_verticalOverflow == value) return; m_verticalOverflow = value; Changed(); } }

    void Changed()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>The generator of the drawn mesh.</summary>
    public TextGenerator cachedTextGenerator => m_generator ??= new TextGenerator();

    /// <summary>A second generator for size questions, so they do not disturb the drawn layout.</summary>
    public TextGenerator cachedTextGeneratorForLayout => m_layoutGenerator ??= new TextGenerator();

    /// <summary>Pixels per canvas unit: the canvas scale factor.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            return c == null ? 1f : c.scaleFactor;
        }
    }

    public override Texture? mainTexture => font.texture;

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = font,
        fontSize = m_fontSize,
        fontStyle = m_fontStyle,
        lineSpacing = m_lineSpacing,
        richText = m_supportRichText,
        textAnchor = m_alignment,
        horizontalOverflow = m_horizontalOverflow,
        verticalOverflow = m_verticalOverflow,
        generationExtents = extents,
        pivot = rectTransform?.pivot ?? new Vector2(0.5f, 0.5f),
        scaleFactor = pixelsPerUnit,
        color = color,
    };

    public virtual float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(m_text, GetGenerationSettings(Vector2.Zero)) / pixelsPerUnit;

    public virtual float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(m_text, GetGenerationSettings(new Vector2(rectTransform?.rect.width ?? 0, 0))) / pixelsPerUnit;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (rectTransform is not { } rt) return;
        var settings = GetGenerationSettings(rt.rect.size);
        var was = suppressFontAtlasChanged;
        suppressFontAtlasChanged = true;
        try { cachedTextGenerator.Populate(m_text, settings); }
        finally { suppressFontAtlasChanged = was; }
        FillFromGenerator(vh, cachedTextGenerator);
    }

    /// <summary>Copies the generator's quads into the mesh, scaled to canvas units and snapped to whole pixels.</summary>
    protected void FillFromGenerator(VertexHelper vh, TextGenerator generator)
    {
        vh.Clear();
        var verts = generator.verts;
        var count = verts.Count & ~3;
        if (count == 0) return;
        var unit = 1f / pixelsPerUnit;
        var p = new Vector2(verts[0].position.X, verts[0].position.Y) * unit;
        var offset = new Vector2(MathF.Round(p.X), MathF.Round(p.Y)) - p;
        for (var i = 0; i < count; i++)
        {
            var k = i & 3;
            var v = verts[i];
            v.position *= unit;
            if (offset != Vector2.Zero) { v.position.X += offset.X; v.position.Y += offset.Y; }
            g_quad[k] = v;
            if (k == 3) vh.AddUIVertexQuad(g_quad);
        }
    }

    /// <summary>Glyphs entered this text's font atlas: its texture coordinates may have moved.</summary>
    void IFontUser.FontAtlasChanged()
    {
        if (suppressFontAtlasChanged || !Exists(this)) return;
        cachedTextGenerator.Invalidate();
        SetVerticesDirty();
    }

    void RegisterFont()
    {
        var f = isActiveAndEnabled ? font : null;
        if (f == m_registeredFont) return;
        m_registeredFont?.RemoveUser(this);
        m_registeredFont = f;
        f?.AddUser(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RegisterFont();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_registeredFont?.RemoveUser(this);
        m_registeredFont = null;
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        SetVerticesDirty();
    }
}
