/*
 * Checks the layout made by TextGenerator: vertex counts, quad order, line breaking, truncation,
 * rich text tags and preferred sizes. Tests build their input with Settings, call Populate, then
 * read verts, lines and the counts, which describe the latest text populated. A visible character
 * takes four vertices, so the glyph of quad q starts at vertex 4q. Expected sizes are mostly
 * measured from the generator itself first, so they do not depend on the metrics of the default
 * font.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Text;

namespace Engine.Tests.Text;

public class TextLayoutTests : EngineTest
{
    /// <summary>
    /// Defaults to a 400 by 400 box with wrapping on and no vertical cut. The pivot (0, 1) with
    /// upper-left anchoring puts the origin at the top left corner, so the first line has topY 0
    /// and lower lines have negative values.
    /// </summary>
    static TextGenerationSettings Settings(float width = 400, float height = 400, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap,
        VerticalWrapMode vertical = VerticalWrapMode.Overflow, int size = 20, float scale = 1f) => new()
    {
        font = Font.defaultFont, fontSize = size, lineSpacing = 1f, richText = true, textAnchor = TextAnchor.UpperLeft,
        horizontalOverflow = wrap, verticalOverflow = vertical, generationExtents = new Vector2(width, height),
        pivot = new Vector2(0, 1), scaleFactor = scale, color = Color.white,
    };

    // Four vertices per visible character; none for space, tab, CR, LF and tags.
    [Theory]
    [InlineData("abc", 12)]
    [InlineData("a b", 8)]
    [InlineData("a\tb\r\nc", 12)]
    [InlineData("<color=#FF0000>r</color><size=30>s</size><b>b</b><i>i</i>", 16)]
    [InlineData("<color=red>x</color>", 4)]
    [InlineData("<u>x</u>", 32)]
    [InlineData("中文 and English", 4 * 12)]
    [InlineData("\u3000", 4)]
    [InlineData("", 0)]
    public void Vertex_counts_follow_the_visible_characters(string text, int vertices)
    {
        // The mixed text has 2 + 3 + 7 = 12 visible characters. The underlined x yields 32
        // vertices, that is eight quads, so underline geometry counts towards vertexCount along
        // with the glyph.
        var gen = new TextGenerator();
        gen.Populate(text, Settings());
        Assert.Equal(vertices, gen.vertexCount);
    }

    // The quad index of each character: tags, whitespace and a surrogate pair's second half add none.
    [Theory]
    [InlineData("ab", new[] { 0, 1, 2 })]
    [InlineData("a b\n", new[] { 0, 1, 1, 2, 2 })]
    [InlineData("<b>x</b>y", new[] { 0, 0, 0, 0, 1, 1, 1, 1, 1, 2 })]
    [InlineData("\U0001F600a", new[] { 0, 1, 1, 2 })]
    [InlineData("<size=40>\u3000</size>", new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1 })]
    public void Each_character_knows_the_index_of_its_quad(string text, int[] quads)
    {
        var gen = new TextGenerator();
        gen.Populate(text, Settings());
        // Asks for one index past the text as well, which gives the total number of quads. The
        // emoji row reads 0 for the first surrogate, 1 for the second, 1 for the letter and 2 for
        // the end.
        Assert.Equal(quads, Enumerable.Range(0, text.Length + 1).Select(gen.GetQuadIndex));
    }

    [Theory]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#0f08", 0, 255, 0, 136)]
    [InlineData("#123456", 0x12, 0x34, 0x56, 255)]
    [InlineData("#12345678", 0x12, 0x34, 0x56, 0x78)]
    [InlineData("#12 34", 255, 255, 255, 255)] // not a colour: white
    [InlineData("#12345", 255, 255, 255, 255)]
    public void Rich_text_colours_take_the_short_and_long_html_forms(string value, int r, int g, int b, int a)
    {
        var gen = new TextGenerator();
        gen.Populate($"<color={value}>x</color>", Settings());
        // Short forms double each digit, so the 8 in #0f08 becomes 0x88, which is 136.
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), gen.verts[0].color);
    }

    [Fact]
    public void Characters_on_lines_cut_off_by_truncation_come_after_every_quad()
    {
        var gen = new TextGenerator();
        // A height of 25 holds one line of size 20 but not two, so only a and b get quads.
        // Positions 2 to 5, from the newline to the end, then give 2, the number of quads.
        gen.Populate("ab\ncd", Settings(height: 25, vertical: VerticalWrapMode.Truncate));
        Assert.Equal(8, gen.vertexCount);
        Assert.Equal(new[] { 0, 1, 2, 2, 2, 2 }, Enumerable.Range(0, 6).Select(gen.GetQuadIndex));
    }

    [Fact]
    public void Quads_run_top_left_top_right_bottom_right_bottom_left_in_reading_order()
    {
        var gen = new TextGenerator();
        gen.Populate("AB", Settings());
        var v = gen.verts;
        for (var q = 0; q < 2; q++)
        {
            // Vertices 0 and 1 share the top edge, and vertex 2 lies lower with a smaller Y
            // because Y grows upwards. Vertices 3 and 0 share the left edge.
            Assert.Equal(v[4 * q].position.Y, v[4 * q + 1].position.Y);
            Assert.True(v[4 * q + 1].position.X > v[4 * q].position.X);
            Assert.True(v[4 * q + 2].position.Y < v[4 * q + 1].position.Y);
            Assert.Equal(v[4 * q + 3].position.X, v[4 * q].position.X);
        }
        Assert.True(v[4].position.X > v[0].position.X);
    }

    [Fact]
    public void The_ideographic_space_gives_a_quad_as_wide_as_its_advance()
    {
        var gen = new TextGenerator();
        var s = Settings(size: 32);
        gen.Populate("\u3000", s);
        // Vertices 0 and 1 are the top corners, so their distance in X is the width of the quad.
        var width = gen.verts[1].position.X - gen.verts[0].position.X;
        Assert.Equal(gen.GetPreferredWidth("\u3000", s), width, 3);
        Assert.True(width > 20, $"width {width}");
    }

    [Fact]
    public void A_wrapped_paragraph_gives_line_records_with_first_characters_tops_and_heights()
    {
        var gen = new TextGenerator();
        var s = Settings(width: 120);
        var text = "one two three four five six";
        gen.Populate(text, s);

        // The line records below are only worth checking if the text really wrapped, so this comes
        // first.
        Assert.True(gen.lineCount >= 3, $"{gen.lineCount} lines");
        Assert.Equal(0, gen.lines[0].startCharIdx);
        Assert.Equal(0f, gen.lines[0].topY);
        for (var i = 1; i < gen.lineCount; i++)
        {
            var line = gen.lines[i];
            // Each line starts at a word and sits one line height below the previous one.
            Assert.Equal(' ', text[line.startCharIdx - 1]);
            Assert.Equal(gen.lines[i - 1].topY - gen.lines[i - 1].height, line.topY, 3);
            Assert.True(line.height > 0);
        }
        // Every visible glyph lies within the width.
        foreach (var v in gen.verts) Assert.True(v.position.X <= 120.5f, $"x {v.position.X}");
        // Spaces at line breaks add no quads either: 22 letters give 88 vertices however the text
        // is broken.
        Assert.Equal(4 * text.Count(c => c != ' '), gen.vertexCount);
    }

    [Fact]
    public void Chinese_wraps_between_any_two_characters_but_not_before_closing_punctuation()
    {
        var gen = new TextGenerator();
        var s = Settings(size: 20);
        var one = gen.GetPreferredWidth("字", s);
        // The width is taken from a measured character, so three fit on a line and a fourth does
        // not, whichever face is used.
        s.generationExtents = new Vector2(one * 3.5f, 400);
        gen.Populate("一二三，四五", s);
        // "三，" may not split, so the first break comes before 三: 一二 | 三，四 | 五.
        Assert.Equal(3, gen.lineCount);
        Assert.Equal(2, gen.lines[1].startCharIdx);
        Assert.Equal(5, gen.lines[2].startCharIdx);
    }

    [Fact]
    public void Truncation_drops_the_glyphs_of_lines_that_do_not_fit()
    {
        var gen = new TextGenerator();
        var s = Settings(width: 1000, vertical: VerticalWrapMode.Truncate);
        gen.Populate("x", s);
        // Measured from a single line, so the box below can be made to fit two lines plus one unit
        // to spare, but not a third.
        var lineHeight = gen.lines[0].height;
        s.generationExtents = new Vector2(1000, lineHeight * 2 + 1);

        gen.Populate("aa\nbb\ncc", s);

        Assert.Equal(2, gen.lineCount);
        Assert.Equal(16, gen.vertexCount);
        // Four glyphs are drawn but six characters count as visible: the two newlines before the
        // cut-off line are included.
        Assert.Equal(6, gen.characterCountVisible);
    }

    [Fact]
    public void Size_tags_make_their_line_taller_and_colour_tags_colour_their_glyphs()
    {
        var gen = new TextGenerator();
        gen.Populate("a", Settings());
        var plain = gen.lines[0].height;
        gen.Populate("a<size=40>B</size>\n<color=#00FF00>g</color>", Settings());
        // The larger B sets the height of the whole first line, while the second line must return
        // to the plain height.
        Assert.True(gen.lines[0].height > plain * 1.5f);
        Assert.Equal(plain, gen.lines[1].height);
        // The first line holds two glyphs, vertices 0 to 7, so vertex 8 is the first of the green
        // g.
        Assert.Equal(new Color32(0, 255, 0, 255), gen.verts[8].color);
        Assert.Equal(new Color32(255, 255, 255, 255), gen.verts[0].color);
    }

    [Fact]
    public void Rich_text_off_lays_tags_out_as_characters()
    {
        var gen = new TextGenerator();
        var s = Settings();
        s.richText = false;
        gen.Populate("<b>", s);
        // Each of the three characters of the tag is drawn, giving 3 * 4 vertices.
        Assert.Equal(12, gen.vertexCount);
    }

    [Fact]
    public void Preferred_width_is_the_longest_unwrapped_line_and_scales_with_the_scale_factor()
    {
        var gen = new TextGenerator();
        var w1 = gen.GetPreferredWidth("Hello", Settings());
        var w2 = gen.GetPreferredWidth("Hello\nHi", Settings());
        var w3 = gen.GetPreferredWidth("Hello", Settings(scale: 2f));
        Assert.True(w1 > 0);
        // The second line is shorter, so adding it must leave the width unchanged.
        Assert.Equal(w1, w2, 3);
        // Compared to zero decimals, which leaves room for small rounding differences in glyph
        // advances between the two scales.
        Assert.Equal(w1 * 2, w3, 0);
    }
}
