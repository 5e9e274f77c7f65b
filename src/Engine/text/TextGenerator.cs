/*
 * Turns a string into quads, line records and caret positions in three passes over shared lists.
 * Parse resolves tags and glyphs into m_items, BreakLines groups these into m_layoutLines, and
 * Emit places them and fills the public lists. The measuring methods run only the first two passes
 * and drop the cached result, since they overwrite the lists that Populate works from. Glyphs
 * enter the font's atlas during Parse, and the font's users are told after Emit.
 */
using System.Numerics;

namespace Engine.Text;

using Engine.Maths;

/// <summary>
/// Lays out a string: four vertices per visible character in reading order (top-left, top-right,
/// bottom-right, bottom-left), none for space, tab, CR, LF, rich-text tags or characters cut off by
/// vertical truncation; the ideographic space U+3000 and other blank glyphs get a transparent quad as wide
/// as their advance. Also gives line records and per-character caret positions. Output is in pixels
/// (canvas units × scale factor) around the rectangle's pivot.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// One laid-out code point. src is its index in the source string, px its size after scaling;
    /// tags produce no item, so item indices and string indices differ.
    /// </summary>
    struct Item
    {
        public int src, codePoint, face, glyph, px;
        public Color32 color;
        public bool bold, italic;
        public float advance;
        public GlyphInfo info;
        public bool IsBreakingSpace => codePoint is ' ' or '\t';
        public bool IsNewline => codePoint == '\n';
        public bool IsWhitespace => codePoint is ' ' or '\t' or '\r' or '\n';
    }

    /// <summary>
    /// A half-open range [first, end) of m_items, which includes the newline that ends the line.
    /// </summary>
    struct Line { public int first, end; public float width, height, ascent; }

    const float ItalicSlant = 0.2f;

    readonly List<UIVertex> m_verts = new();
    readonly List<UILineInfo> m_lines = new();
    readonly List<UICharInfo> m_chars = new();
    /// <summary>
    /// After Emit it has one entry per source character plus a last one with the total number of
    /// quads.
    /// </summary>
    readonly List<int> m_quadOfChar = new();
    readonly List<Item> m_items = new();
    readonly List<Line> m_layoutLines = new();
    /// <summary>
    /// Both stacks hold the values to return to when a tag closes, not the current ones.
    /// </summary>
    readonly List<Color32> m_colorStack = new();
    readonly List<int> m_sizeStack = new();
    string? m_lastText;
    TextGenerationSettings m_lastSettings;
    bool m_valid;

    public IList<UIVertex> verts => m_verts;
    public IList<UILineInfo> lines => m_lines;
    public IList<UICharInfo> characters => m_chars;
    public int vertexCount => m_verts.Count;
    public int lineCount => m_lines.Count;
    public int characterCount => m_chars.Count;
    /// <summary>Source characters on lines that are shown.</summary>
    public int characterCountVisible { get; private set; }

    /// <summary>
    /// The number of glyph quads laid out before the character at <paramref name="charIndex"/> of the last laid-out
    /// string, which is the index of that character's own quad when it has one; the string's length gives all quads.
    /// Tags, whitespace and the second half of a surrogate pair add no quad, nor do characters cut off by truncation.
    /// </summary>
    public int GetQuadIndex(int charIndex)
    {
        if (m_quadOfChar.Count == 0) return 0;
        return m_quadOfChar[Math.Clamp(charIndex, 0, m_quadOfChar.Count - 1)];
    }

    /// <summary>Forgets the cached result so the next <see cref="Populate"/> lays out again.</summary>
    public void Invalidate() => m_valid = false;

    /// <summary>Lays out <paramref name="text"/>; a repeat call with the same text and settings reuses the last result.</summary>
    public bool Populate(string text, TextGenerationSettings settings)
    {
        // Compares only text and settings. Texture coordinates depend on the atlas size too, so a
        // text told of an atlas change must call Invalidate before it can get fresh ones here.
        if (m_valid && text == m_lastText && settings.Equals(m_lastSettings)) return true;
        if (settings.font == null) throw new ArgumentException("Text layout needs a font.");
        m_lastText = text; m_lastSettings = settings; m_valid = true;
        Build(text ?? "", settings, wrap: settings.horizontalOverflow == HorizontalWrapMode.Wrap, emit: true);
        return true;
    }

    /// <summary>Width in pixels of the longest line without wrapping.</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        Invalidate();
        Build(text ?? "", settings, wrap: false, emit: false);
        var w = 0f;
        foreach (var l in m_layoutLines) w = MathF.Max(w, l.width);
        return w;
    }

    /// <summary>Height in pixels of all lines, wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        Invalidate();
        Build(text ?? "", settings, wrap: settings.horizontalOverflow == HorizontalWrapMode.Wrap, emit: false);
        return TotalHeight(m_layoutLines.Count, settings.lineSpacing);
    }

    /// <summary>
    /// The last line counts without spacing, as no line follows it: three lines of 20 at spacing
    /// 1.5 give 30 + 30 + 20 = 80.
    /// </summary>
    float TotalHeight(int count, float spacing)
    {
        var h = 0f;
        for (var i = 0; i < count; i++) h += i == count - 1 ? m_layoutLines[i].height : m_layoutLines[i].height * spacing;
        return h;
    }

    void Build(string text, TextGenerationSettings s, bool wrap, bool emit)
    {
        var font = s.font!;
        var scale = s.scaleFactor > 0 ? s.scaleFactor : 1f;
        Parse(text, s, font, scale);
        // The base size is computed as in Parse, so an empty line is as high as untagged text. The
        // width is scaled because advances are in pixels.
        BreakLines(font, Math.Max(1, (int)MathF.Round(s.fontSize * scale)), wrap ? s.generationExtents.X * scale : float.MaxValue);
        if (!emit) return;
        // Must follow Parse, which may grow the atlas: a glyph at x 64 has u 0.25 in an atlas 256
        // wide but 0.125 at 512.
        Emit(text, s, font, scale);
        // A measuring call returns before this, so glyphs it added stay pending in the font until
        // a later notification.
        font.NotifyIfChanged();
    }

    void Parse(string text, TextGenerationSettings s, Font font, float scale)
    {
        m_items.Clear(); m_colorStack.Clear(); m_sizeStack.Clear();
        Color32 color = s.color;
        var px = Math.Max(1, (int)MathF.Round(s.fontSize * scale));
        // Counters rather than flags, so nested bold tags stay bold until the last one closes. A
        // bold font style counts as one open tag, which a lone closing tag ends.
        int bold = s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        int italic = s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (s.richText && c == '<')
            {
                var kind = RichText.Parse(text, i, out var len, out var tagColor, out var size);
                if (kind != RichText.TagKind.None)
                {
                    switch (kind)
                    {
                        case RichText.TagKind.Color: m_colorStack.Add(color); color = tagColor; break;
                        case RichText.TagKind.ColorEnd: if (m_colorStack.Count > 0) { color = m_colorStack[^1]; m_colorStack.RemoveAt(m_colorStack.Count - 1); } break;
                        // Tag sizes are canvas units like fontSize and are scaled alike; the
                        // minimum of 1 covers size=0.
                        case RichText.TagKind.Size: m_sizeStack.Add(px); px = Math.Max(1, (int)MathF.Round(size * scale)); break;
                        case RichText.TagKind.SizeEnd: if (m_sizeStack.Count > 0) { px = m_sizeStack[^1]; m_sizeStack.RemoveAt(m_sizeStack.Count - 1); } break;
                        case RichText.TagKind.Bold: bold++; break;
                        case RichText.TagKind.BoldEnd: if (bold > 0) bold--; break;
                        case RichText.TagKind.Italic: italic++; break;
                        case RichText.TagKind.ItalicEnd: if (italic > 0) italic--; break;
                    }
                    // The loop adds the last step: "<b>" at 4 sets i to 6 and the next character
                    // read is 7.
                    i += len - 1;
                    continue;
                }
            }
            int cp = c;
            var src = i;
            // src was taken before i moves on, so the item points at the first half of the pair.
            // An unpaired surrogate is looked up as it stands.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[++i]);
            var item = new Item { src = src, codePoint = cp, px = px, color = color, bold = bold > 0, italic = italic > 0 };
            // A tab is four regular-weight spaces wide, whatever its position on the line. Tabs,
            // CR and LF keep a default glyph, which is never drawn because Emit skips whitespace.
            if (cp == '\t') item.advance = Advance(font, ' ', px, false) * 4;
            else if (cp is '\n' or '\r') item.advance = 0;
            else
            {
                (item.face, item.glyph) = font.Resolve(cp);
                item.info = font.GetGlyph(item.face, item.glyph, px, item.bold);
                item.advance = item.info.advance;
            }
            m_items.Add(item);
        }
    }

    static float Advance(Font font, int cp, int px, bool bold)
    {
        var (face, glyph) = font.Resolve(cp);
        return font.GetGlyph(face, glyph, px, bold).advance;
    }

    /// <summary>
    /// Text in these ranges may wrap between characters without a space. The ideographic space is
    /// included; an emoji such as U+1F600 is not.
    /// </summary>
    static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    /// <summary>Characters that must not start a line.</summary>
    static bool IsClosing(int cp) => cp is '，' or '。' or '！' or '？' or '、' or '；' or '：' or '）' or '》' or '」' or '』' or '】' or '”' or '’' or '…'
        or ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}';

    /// <summary>Characters that must not end a line.</summary>
    static bool IsOpening(int cp) => cp is '（' or '《' or '「' or '『' or '【' or '“' or '‘' or '(' or '[' or '{';

    /// <summary>
    /// Tells whether a line starting at lineStart may end just before item k. In "a b" the break
    /// goes before b and not before the space, so spaces stay at the end of the upper line. A
    /// preceding space allows the break even before a closing mark.
    /// </summary>
    bool CanBreakBefore(int k, int lineStart)
    {
        if (k <= lineStart) return false;
        var prev = m_items[k - 1]; var cur = m_items[k];
        if (cur.IsBreakingSpace) return false;
        if (prev.IsBreakingSpace) return true;
        return (IsCjk(cur.codePoint) || IsCjk(prev.codePoint)) && !IsClosing(cur.codePoint) && !IsOpening(prev.codePoint);
    }

    void BreakLines(Font font, int basePx, float maxWidth)
    {
        m_layoutLines.Clear();
        var start = 0; var x = 0f;
        for (var k = 0; k < m_items.Count; k++)
        {
            var it = m_items[k];
            if (it.IsNewline) { AddLine(font, basePx, start, k + 1); start = k + 1; x = 0; continue; }
            // Whitespace never wraps but hangs over the edge, and k > start gives every wrapped
            // line at least one item even when the width is zero. The 0.01 absorbs rounding in the
            // summed advances.
            if (x + it.advance > maxWidth + 0.01f && k > start && !it.IsWhitespace)
            {
                var at = k;
                while (at > start && !CanBreakBefore(at, start)) at--;
                // No allowed break on this line, so the word is split right before the item that
                // overflows.
                if (at == start) at = k;
                AddLine(font, basePx, start, at);
                start = at; x = 0;
                // Items between the break and k move to the new line and count towards its width.
                // With advances of 10 and a width of 50, "abc def" overflows at e, breaks before
                // d, and x restarts at 10.
                for (var j = start; j < k; j++) x += m_items[j].advance;
            }
            x += it.advance;
        }
        // Empty text still gets one line, and "a\n" gets a second, empty one for the caret. The
        // count test comes before m_items[^1], which would fail on an empty list.
        if (start < m_items.Count || m_layoutLines.Count == 0 || m_items[^1].IsNewline) AddLine(font, basePx, start, m_items.Count);
    }

    void AddLine(Font font, int basePx, int first, int end)
    {
        var line = new Line { first = first, end = end };
        var maxPx = 0; var width = 0f; var visibleWidth = 0f;
        for (var k = first; k < end; k++)
        {
            var it = m_items[k];
            if (it.IsNewline) continue;
            maxPx = Math.Max(maxPx, it.px);
            width += it.advance;
            // Width up to the last visible item, so trailing spaces don't shift centred or
            // right-aligned lines; leading and inner spaces do count.
            if (!it.IsWhitespace) visibleWidth = width;
        }
        // Only a line without items other than its newline gets here.
        if (maxPx == 0) maxPx = basePx;
        line.width = visibleWidth;
        line.height = MathF.Ceiling(font.LineHeight(maxPx));
        line.ascent = font.Ascent(maxPx);
        m_layoutLines.Add(line);
    }

    void Emit(string text, TextGenerationSettings s, Font font, float scale)
    {
        m_verts.Clear(); m_lines.Clear(); m_chars.Clear();
        var extents = s.generationExtents * scale;
        // The origin is the pivot and y grows upwards: a 200 × 100 rectangle with pivot (0.5, 0.5)
        // has left -100 and top 50.
        var left = -s.pivot.X * extents.X;
        var top = (1f - s.pivot.Y) * extents.Y;
        var truncate = s.verticalOverflow == VerticalWrapMode.Truncate;

        // Lines that fit (all of them without truncation).
        var shown = m_layoutLines.Count;
        if (truncate)
        {
            var y = 0f;
            for (var i = 0; i < m_layoutLines.Count; i++)
            {
                // Only the line itself must fit, not the gap below it, with half a pixel of
                // tolerance. Lines of 20 at spacing 1 in a height of 50 end at 20, 40 and 60, so
                // two are shown.
                if (y + m_layoutLines[i].height > extents.Y + 0.5f) { shown = i; break; }
                y += m_layoutLines[i].height * s.lineSpacing;
            }
        }
        var total = TotalHeight(shown, s.lineSpacing);
        // Relies on the enum's order, three columns per row. MiddleRight is 5: 5 / 3 = 1 gives 0.5
        // vertically, 5 % 3 = 2 gives 1 horizontally.
        var va = (int)s.textAnchor / 3 * 0.5f;
        var ha = (int)s.textAnchor % 3 * 0.5f;
        var lineTop = top - (extents.Y - total) * va;

        for (var c = 0; c < text.Length; c++) m_chars.Add(default);
        m_quadOfChar.Clear();
        // -1 marks characters that no item claims; the loop after FillTagPositions replaces it.
        for (var c = 0; c <= text.Length; c++) m_quadOfChar.Add(-1);
        var quads = 0;
        var emptyUV = font.emptyUV;
        var visibleChars = 0;
        // Lines cut off by truncation are walked too, so their characters still get caret
        // positions, but they add no line record or quad.
        for (var li = 0; li < m_layoutLines.Count; li++)
        {
            var line = m_layoutLines[li];
            var isShown = li < shown;
            // A final empty line starts past the last item and points at the end of the string.
            var startIdx = line.first < m_items.Count ? m_items[line.first].src : text.Length;
            if (isShown)
                m_lines.Add(new UILineInfo { startCharIdx = startIdx, height = (int)line.height, topY = lineTop, leading = line.height * (s.lineSpacing - 1f) });
            var pen = left + (extents.X - line.width) * ha;
            var baseline = lineTop - line.ascent;
            for (var k = line.first; k < line.end; k++)
            {
                var it = m_items[k];
                m_chars[it.src] = new UICharInfo { cursorPos = new Vector2(pen, lineTop), charWidth = it.advance };
                m_quadOfChar[it.src] = quads;
                if (isShown) visibleChars++;
                if (isShown && !it.IsWhitespace) { AddGlyph(font, it, pen, baseline, emptyUV); quads++; }
                pen += it.advance;
            }
            lineTop -= line.height * s.lineSpacing;
        }
        FillTagPositions(text);
        // Characters that are no item count the quads of the next item.
        for (int c = text.Length, next = quads; c >= 0; c--)
        {
            // Walking backwards, "<b>A</b>" ends as 0 for the first four characters and 1 for the
            // rest, including the entry past the end.
            if (m_quadOfChar[c] < 0) m_quadOfChar[c] = next;
            else next = m_quadOfChar[c];
        }
        characterCountVisible = visibleChars;
    }

    /// <summary>Characters that are no item (tags, the second half of a surrogate pair) take the caret position of the next item.</summary>
    void FillTagPositions(string text)
    {
        var k = m_items.Count - 1;
        var next = new UICharInfo();
        // Tags after the last item have no next one, so they take its right edge. With no items at
        // all, the positions stay zero.
        if (m_chars.Count > 0 && k >= 0) next = new UICharInfo { cursorPos = m_chars[m_items[k].src].cursorPos + new Vector2(m_items[k].advance, 0) };
        for (var c = text.Length - 1; c >= 0; c--)
        {
            if (k >= 0 && m_items[k].src == c) { next = m_chars[c]; k--; continue; }
            m_chars[c] = new UICharInfo { cursorPos = next.cursorPos, charWidth = 0 };
        }
    }

    void AddGlyph(Font font, in Item it, float pen, float baseline, Vector2 emptyUV)
    {
        float x0, x1, yTop, yBottom;
        Vector2 uvMin, uvMax;
        if (it.info.empty)
        {
            // A blank glyph has no bitmap, so its quad spans the advance and the font's ascent to
            // descent. All corners share one transparent texel.
            x0 = pen; x1 = pen + it.advance;
            yTop = baseline + font.Ascent(it.px); yBottom = baseline + font.Descent(it.px);
            uvMin = uvMax = emptyUV;
        }
        else
        {
            x0 = pen + it.info.x0; x1 = x0 + it.info.width;
            // The glyph box has y down, the layout y up, hence the minus: y0 = -12 with height 15
            // reaches from 12 above the baseline to 3 below.
            yTop = baseline - it.info.y0; yBottom = yTop - it.info.height;
            (uvMin, uvMax) = font.UV(it.info);
        }
        // Shears around the baseline: an edge 20 above moves 4 to the right, one 5 below moves 1
        // to the left. The advance is unchanged.
        var slantTop = it.italic ? (yTop - baseline) * ItalicSlant : 0f;
        var slantBottom = it.italic ? (yBottom - baseline) * ItalicSlant : 0f;
        var v = UIVertex.simpleVert;
        v.color = it.color;
        // v grows upwards in the texture, so the top corners take uvMax.Y.
        v.position = new Vector3(x0 + slantTop, yTop, 0); v.uv0 = new Vector4(uvMin.X, uvMax.Y, 0, 0); m_verts.Add(v);
        v.position = new Vector3(x1 + slantTop, yTop, 0); v.uv0 = new Vector4(uvMax.X, uvMax.Y, 0, 0); m_verts.Add(v);
        v.position = new Vector3(x1 + slantBottom, yBottom, 0); v.uv0 = new Vector4(uvMax.X, uvMin.Y, 0, 0); m_verts.Add(v);
        v.position = new Vector3(x0 + slantBottom, yBottom, 0); v.uv0 = new Vector4(uvMin.X, uvMin.Y, 0, 0); m_verts.Add(v);
    }
}
