using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Text;
using Engine.UI;

namespace Framework;

/// <summary>
/// The framework's text widget. With <see cref="useEx"/> and rich text on it understands underlines
/// (<c>&lt;u color=#…&gt;</c>), links (<c>&lt;url color=#… href="…"&gt;</c>) and inline images
/// (<c>&lt;img width=… name="…"&gt;&lt;/img&gt;</c>) besides the engine's colour, size, bold and italic: the engine
/// lays out the visible content (an image as a sized placeholder glyph), and a child graphic "TextMark" draws the
/// underlines and images over it from one box per line of each marked span and reports taps on links.
/// It also types text out (<see cref="typewriterText"/>) and shows localised texts with arguments (<see cref="Show"/>).
/// </summary>
public partial class TextEx : Text
{
    public sealed class HrefClickEvent : UIEvent<string> { }
    public sealed class TypeWriterChangeEvent : UIEvent<float, string> { }
    public sealed class TypeWriterCompleteEvent : UIEvent<string> { }

    const string MarkChildName = "TextMark";

    HrefClickEvent m_onHrefClick = new();
    TypeWriterChangeEvent m_onTypeWriterChange = new();
    TypeWriterCompleteEvent m_onTypeWriterComplete = new();
    bool m_vertOptimize;
    float m_writeIntervalTime = 0.2f;
    int m_imgSize = 16;
    MarkImg? m_markImg;
    string m_languageId = "";
    bool m_useEx;
    bool m_grayColor = false;
    bool m_allowUpdateFont = true;

    [NonSerialized] readonly List<Mark> m_markList = new();
    [NonSerialized] readonly Mark.Pool m_markPool = new();
    [NonSerialized] string m_cacheText = "";
    [NonSerialized] readonly UIVertex[] m_TempVerts = new UIVertex[4];
    [NonSerialized] bool m_updateMark;
    [NonSerialized] readonly List<UILineInfo> m_lines = new();
    [NonSerialized] List<UIVertex>? m_stream;

    /// <summary>Raised with the link target when a link is tapped.</summary>
    public HrefClickEvent onHrefClick => m_onHrefClick;

    /// <summary>Placeholder font size of every image when above 0; otherwise each image's width or the font size decides.</summary>
    public int imgSize { get => m_imgSize; set { if (m_imgSize == value) return; m_imgSize = value; SetVerticesDirty(); } }

    /// <summary>Turns the underline, link and image mark-up on; off, the widget builds its mesh as the plain text does.</summary>
    public bool useEx { get => m_useEx; set { if (m_useEx == value) return; m_useEx = value; SetVerticesDirty(); } }

    /// <summary>Drop glyph quads that draw nothing (blank glyphs, the image placeholders) from the mesh.</summary>
    public bool vertOptimize { get => m_vertOptimize; set { if (m_vertOptimize == value) return; m_vertOptimize = value; SetVerticesDirty(); } }

    /// <summary>The emoticon set: named inline images and the underline sprite.</summary>
    public MarkImg? markImg { get => m_markImg; set => m_markImg = value; }

    /// <summary>The marks of the current text in text order, their positions counted in glyph quads of the mesh.</summary>
    internal List<Mark> markList => m_markList;

    /// <summary>The text the engine laid out last, mark-up rewritten.</summary>
    internal string cacheText => m_cacheText;

    protected override void Awake()
    {
        base.Awake();
        if (Application.isPlaying && Lua.hasInstance)
        {
            TakeSharedFont();
            // A bad key must not stop the window that holds this text from opening.
            try { Show(); }
            catch (Exception e) { Log.Error(e.Message); }
        }
        if (m_grayColor) SetGray(true, 1f);
    }

    /// <summary>Grey tone on; off only when the grey effect's material is the one in use.</summary>
    public void SetGray(bool enable, float power = 1f) => GrayState.Apply(this, enable, power);

    // ---- mesh ----

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (!m_useEx)
        {
            base.OnPopulateMesh(vh);
            m_markPool.GetToPool(m_markList);
            m_updateMark = true;
            return;
        }
        vh.Clear();
        if (rectTransform is not { } rt) return;
        var was = suppressFontAtlasChanged;
        suppressFontAtlasChanged = true;
        try { Build(vh, GetGenerationSettings(rt.rect.size)); }
        finally
        {
            suppressFontAtlasChanged = was;
            m_updateMark = true;
        }
    }

    void Build(VertexHelper vh, TextGenerationSettings settings)
    {
        var rich = supportRichText;
        if (rich)
        {
            var w = cachedTextGeneratorForLayout.GetPreferredWidth(Mark.PlaceholderText, settings) / pixelsPerUnit;
            m_cacheText = Mark.FindMark(text, m_markList, m_markPool, fontSize, w, m_imgSize);
        }
        else
        {
            m_markPool.GetToPool(m_markList);
            m_cacheText = text;
        }
        var generator = cachedTextGenerator;
        generator.Populate(m_cacheText, settings);
        FillFromGenerator(vh, generator);
        if (!rich) return;
        ComputeBounds(vh, generator);
        if (m_vertOptimize) RemoveBlankQuads(vh);
    }

    /// <summary>Gives every mark its glyph positions in the mesh and one box per line segment it covers.</summary>
    void ComputeBounds(VertexHelper vh, TextGenerator generator)
    {
        var u = 1f / pixelsPerUnit;
        m_lines.Clear();
        foreach (var l in generator.lines)
            m_lines.Add(new UILineInfo { startCharIdx = l.startCharIdx, topY = l.topY * u, height = (int)MathF.Ceiling(l.height * u), leading = l.leading * u });

        var count = vh.currentVertCount;
        var cut = false;
        foreach (var mark in m_markList)
        {
            mark.m_bounds.Clear();
            mark.m_startIndex = generator.GetQuadIndex(mark.m_textStart);
            mark.m_endIndex = generator.GetQuadIndex(mark.m_textEnd);
            // A mark whose first glyph was cut off by truncation, and every mark after it, has no boxes.
            if (cut || 4 * mark.m_startIndex >= count) { cut = true; continue; }
            AddSegments(vh, mark, count);
        }
    }

    void AddSegments(VertexHelper vh, Mark mark, int count)
    {
        var s = mark.m_startIndex;
        UIVertex startLT = default, startRB = default, endLT = default, endRB = default;
        vh.PopulateUIVertex(ref startLT, 4 * s);
        vh.PopulateUIVertex(ref startRB, 4 * s + 2);
        for (var i = s; i < mark.m_endIndex;)
        {
            if (4 * i >= count)
            {
                vh.PopulateUIVertex(ref endLT, 4 * i - 4);
                vh.PopulateUIVertex(ref endRB, 4 * i - 2);
                AddBoundsToMark(mark, m_lines, startLT.position, startRB.position, endLT.position, endRB.position, startLT.color);
                return;
            }
            vh.PopulateUIVertex(ref endLT, 4 * i);
            vh.PopulateUIVertex(ref endRB, 4 * i + 2);
            if (i > s && !IsSameLine(m_lines, startLT.position, startRB.position, endLT.position, endRB.position))
            {
                UIVertex prevLT = default, prevRB = default;
                vh.PopulateUIVertex(ref prevLT, 4 * i - 4);
                vh.PopulateUIVertex(ref prevRB, 4 * i - 2);
                AddBoundsToMark(mark, m_lines, startLT.position, startRB.position, prevLT.position, prevRB.position, startLT.color);
                startLT = endLT;
                startRB = endRB;
            }
            i++;
            if (i == mark.m_endIndex) AddBoundsToMark(mark, m_lines, startLT.position, startRB.position, endLT.position, endRB.position, startLT.color);
        }
    }

    /// <summary>Whether the end glyph lies on the line that holds the middle of the start glyph.</summary>
    internal static bool IsSameLine(List<UILineInfo> lines, Vector3 startLT, Vector3 startRB, Vector3 endLT, Vector3 endRB)
    {
        var s = (startLT.Y + startRB.Y) / 2f;
        var e = (endLT.Y + endRB.Y) / 2f;
        for (var k = lines.Count - 1; k >= 0; k--)
        {
            var l = lines[k];
            if (l.topY - l.height <= s && s <= l.topY) return l.topY - l.height <= e && e <= l.topY;
        }
        return false;
    }

    /// <summary>The lowest line whose top lies above the middle of the segment; the first line when none does.</summary>
    internal static UILineInfo GetLineInfo(List<UILineInfo> lines, Vector3 start, Vector3 end)
    {
        var m = (start.Y + end.Y) / 2f;
        for (var k = lines.Count - 1; k >= 0; k--)
            if (lines[k].topY >= m) return lines[k];
        return lines.Count > 0 ? lines[0] : default;
    }

    /// <summary>Adds a box over a line segment at the full height of its line; the mark takes the colour of its first glyph.</summary>
    static void AddBoundsToMark(Mark mark, List<UILineInfo> lines, Vector3 startLT, Vector3 startRB, Vector3 endLT, Vector3 endRB, Color32 color)
    {
        var line = GetLineInfo(lines, startLT, endRB);
        var center = new Vector3((startLT.X + endRB.X) / 2f, line.topY - line.height / 2f, 0);
        mark.m_bounds.Add(new Bounds(center, new Vector3(endRB.X - startLT.X, line.height, 0)));
        mark.m_color = color;
    }

    /// <summary>Rebuilds the mesh without the quads that draw nothing: no area, or one texture point (a blank glyph).</summary>
    void RemoveBlankQuads(VertexHelper vh)
    {
        var stream = m_stream ??= new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        vh.Clear();
        var q = m_TempVerts;
        for (var k = 0; k + 4 < stream.Count; k += 6)
        {
            q[0] = stream[k]; q[1] = stream[k + 1]; q[2] = stream[k + 2]; q[3] = stream[k + 4];
            if (DrawsSomething(q)) vh.AddUIVertexQuad(q);
        }
    }

    static bool DrawsSomething(UIVertex[] q) =>
        q[0].position.X != q[1].position.X && q[0].position.Y != q[3].position.Y && q[0].uv0 != q[2].uv0;

    // ---- the marks' graphic ----

    protected override void OnDisable()
    {
        base.OnDisable();
        // Underlines and images belong to the glyphs: a text switched off takes them with it (it shows them again
        // after its rebuild on enable). A deactivated object hides its children itself.
        if (sceneObject.activeInHierarchy) FindMarkChild()?.sceneObject.SetActive(false);
    }

    public override void LateUpdate()
    {
        if (!m_updateMark) return;
        m_updateMark = false;
        OnPopulateMark();
    }

    /// <summary>Hands the marks to the child graphic "TextMark", making it on first need, or hides it when there are none.</summary>
    void OnPopulateMark()
    {
        var child = FindMarkChild();
        if (!supportRichText || m_markList.Count == 0)
        {
            child?.sceneObject.SetActive(false);
            return;
        }
        child ??= CreateMarkChild();
        child.sceneObject.SetActive(true);
        var mark = child.sceneObject.GetComponent<TextMark>();
        if (mark == null)
        {
            mark = child.sceneObject.AddComponent<TextMark>();
            mark.Init(m_markImg);
        }
        mark.SetMarkInfo(m_markList, m_onHrefClick, raycastTarget);
    }

    RectTransform? FindMarkChild()
    {
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
            if (t.GetChild(i) is RectTransform rt && rt.sceneObject.name == MarkChildName) return rt;
        return null;
    }

    RectTransform CreateMarkChild()
    {
        var so = new SceneObject(MarkChildName) { layer = sceneObject.layer };
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(transform, false);
        rt.localPosition = Vector3.Zero;
        rt.localScale = Vector3.One;
        rt.pivot = rectTransform!.pivot;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.anchoredPosition = Vector2.Zero;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        return rt;
    }
}
