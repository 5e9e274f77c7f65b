using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Text;
using Engine.UI;

namespace Framework.Tests.Widgets;

/// <summary>The mark-up of the text widget: what the engine lays out, and the marks with their glyph positions and attributes.</summary>
public sealed class TextExMarkupTests : WidgetTest
{
    static string Describe(TextEx.Mark m) => m.markType switch
    {
        TextEx.MarkType.Img => $"Img {m.startIndex}-{m.endIndex} {m.imgSize} {m.imgName}",
        _ => $"{m.markType} {m.startIndex}-{m.endIndex}{(m.colorString != null ? " " + m.colorString : "")}{(m.href != null ? " href=" + m.href : "")}",
    };

    [Theory]
    [InlineData("a<u>bc</u>d", "abcd", "U 1-3")]
    [InlineData("<url color=#FF0000 href=\"x y\">go</url>", "go", "Url 0-2 #FF0000 href=x y")]
    [InlineData("<img name=\"smile\">x</img>", "<size=16>\u3000</size>", "Img 0-1 16 smile")]
    [InlineData("<u><b>x</b></u>", "<b>x</b>", "U 0-1")]
    [InlineData("<u>a</u> b <u>c</u>", "a b c", "U 0-1; U 2-3")]
    // An element of another kind inside a link is a mark of its own.
    [InlineData("<url href=\"shop\">buy <img name=\"coin\"></img></url>", "buy <size=16>\u3000</size>", "Url 0-4 href=shop; Img 3-4 16 coin")]
    // Elements of one kind do not nest: the first closing tag ends the outer one.
    [InlineData("<u>a<u>b</u>c</u>", "a<u>bc</u>", "U 0-5")]
    [InlineData("<u>abc", "<u>abc", "")]
    [InlineData("ab</u>c</url>", "ab</u>c</url>", "")]
    [InlineData("<img name=\"a\">xy</img>", "<img name=\"a\">xy</img>", "")]
    [InlineData("中文<u>混合 text</u>end", "中文混合 textend", "U 2-8")]
    [InlineData("<color=#00ff00>hi there</color>\n<u color=#f00>x</u>", "<color=#00ff00>hi there</color>\nx", "U 7-8 #f00")]
    // A character outside the basic plane is one glyph, though two text positions.
    [InlineData("\U0001F600<u>a</u>", "\U0001F600a", "U 1-2")]
    public void The_engine_lays_out_the_visible_content_and_marks_count_its_glyphs(string text, string laidOut, string marks)
    {
        var t = MakeText(text);
        UIUpdate.Step();

        Assert.Equal(laidOut, t.cacheText);
        Assert.Equal(marks, string.Join("; ", t.markList.Select(Describe)));
        // Every mark's glyphs are quads of the drawn mesh.
        foreach (var m in t.markList) Assert.True(4 * m.endIndex <= t.mesh.vertices.Count, Describe(m));
    }

    [Theory]
    [InlineData("<img width=40 name=\"s\"></img>", 0, 20f, 30, 60)]
    [InlineData("<img width=40 name=\"s\"></img>", 24, 20f, 30, 24)]
    // Sizes are capped, and an unusable width falls back to the font size.
    [InlineData("<img width=2000000000 name=\"s\"></img>", 0, 20f, 30, TextEx.Mark.MaxImgSize)]
    [InlineData("<img width=99999999999 name=\"s\"></img>", 0, 20f, 30, 30)]
    [InlineData("<img width=40 name=\"s\"></img>", 0, 0f, 30, 30)]
    [InlineData("<img width=40 name=\"s\"></img>", 0, float.NaN, 30, 30)]
    [InlineData("<img width=0 name=\"s\"></img>", 0, 20f, 30, 30)]
    [InlineData("<img name=\"s\"></img>", 100000, 20f, 30, TextEx.Mark.MaxImgSize)]
    public void An_images_placeholder_size_comes_from_the_setting_its_width_or_the_font_size(string text, int imgSize, float placeholderWidth, int fontSize, int expected)
    {
        var marks = new List<TextEx.Mark>();
        var laidOut = TextEx.Mark.FindMark(text, marks, new TextEx.Mark.Pool(), fontSize, placeholderWidth, imgSize);

        Assert.Equal(expected, Assert.Single(marks).imgSize);
        Assert.Equal($"<size={expected}>\u3000</size>", laidOut);
    }

    [Fact]
    public void Mark_up_past_the_searched_length_is_laid_out_as_written()
    {
        var filler = new string('x', TextEx.Mark.MaxMarkupLength - 10);
        var text = filler + "<u>a</u>" + "<u>b</u>";
        var marks = new List<TextEx.Mark>();

        var laidOut = TextEx.Mark.FindMark(text, marks, new TextEx.Mark.Pool(), 20, 20f);

        // The first element ends inside the searched part, the second does not.
        Assert.Equal(filler + "a<u>b</u>", laidOut);
        Assert.Equal(TextEx.Mark.MaxMarkupLength - 10, Assert.Single(marks).startIndex);
    }

    [Fact]
    public void A_link_wrapped_over_two_lines_gets_one_box_per_line_and_a_tap_on_either_raises_it_once()
    {
        // 200 units wide: "Visit the <url>harbour market today</url>" breaks inside the link.
        var t = MakeText("Visit the <url color=#00FF00 href=\"https://example.org/x y\">harbour market today</url> now", width: 200, height: 300);
        var seen = new List<string>();
        t.onHrefClick.AddListener(seen.Add);
        Step(2);

        var link = Assert.Single(t.markList);
        Assert.Equal(2, link.bounds.Count);
        var (first, second) = (link.bounds[0], link.bounds[1]);
        var lines = t.cachedTextGenerator.lines;
        Assert.Equal(lines[0].height, first.size.Y, 3);
        Assert.Equal(lines[1].height, second.size.Y, 3);
        Assert.True(second.center.Y < first.center.Y - lines[0].height + 1, "the second box is a line lower");
        // The first box runs to the end of the first line; the second starts at the left edge.
        Assert.True(first.min.X > -100 + 40 && second.min.X < -100 + 5, $"{first.min.X}, {second.min.X}");

        Tap(new Vector2(second.center.X, second.center.Y));
        Assert.Equal(new[] { "https://example.org/x y" }, seen);
        Tap(new Vector2(first.center.X, first.center.Y));
        Assert.Equal(2, seen.Count);
        // Above the text's first line, and on the plain word before the link: nothing.
        Tap(new Vector2(first.center.X, first.max.Y + 10));
        Tap(new Vector2(-95, first.center.Y));
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Marks_whose_first_glyph_is_cut_off_by_truncation_get_no_boxes()
    {
        // One line fits: the second mark starts on the cut line.
        var t = MakeText("<u>one</u> two\n<u>three</u> <u>four</u>", width: 300, height: 30);
        t.verticalOverflow = VerticalWrapMode.Truncate;
        UIUpdate.Step();

        Assert.Equal(new[] { 1, 0, 0 }, t.markList.Select(m => m.bounds.Count));
    }

    [Fact]
    public void Without_rich_text_there_are_no_marks_and_the_mark_graphic_is_hidden()
    {
        var t = MakeText("a<u>b</u>");
        Step(2);
        Assert.True(MarkGraphic(t)!.isActiveAndEnabled);

        t.supportRichText = false;
        Step(2);
        Assert.Empty(t.markList);
        Assert.Equal("a<u>b</u>", t.cacheText);
        Assert.False(MarkGraphic(t)!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_text_switched_off_hides_its_marks_until_it_is_switched_on()
    {
        var t = MakeText("a<u>b</u>");
        Step(2);
        var marks = MarkGraphic(t)!;

        t.enabled = false;
        Step(2);
        Assert.False(marks.sceneObject.activeSelf);
        t.enabled = true;
        Step(2);
        Assert.True(marks.isActiveAndEnabled);
    }

    [Fact]
    public void Optimising_drops_only_quads_that_draw_nothing()
    {
        var t = MakeText("a-b.c<img name=\"x\"></img>", fontSize: 8);
        UIUpdate.Step();
        var all = t.mesh.vertices.Count;

        t.vertOptimize = true;
        UIUpdate.Step();

        // The '-' and '.', a unit or less at this size, stay; the blank placeholder of the image goes.
        Assert.Equal(6 * 4, all);
        Assert.Equal(5 * 4, t.mesh.vertices.Count);
        Assert.Equal(5, t.markList[0].startIndex);
        Assert.Single(t.markList[0].bounds);
    }

    [Fact]
    public void Each_text_reuses_only_its_own_mark_records()
    {
        var set = EmoticonSet.Make();
        var a = MakeText("<img name=\"smile\"></img><u>a</u>", markImg: set);
        var b = MakeText("<img name=\"smile\"></img>", markImg: set);
        var heldByA = new HashSet<TextEx.Mark>();
        var heldByB = new HashSet<TextEx.Mark>();
        for (var i = 0; i < 6; i++)
        {
            // Both rebuild in one frame with other numbers of marks, before their graphics take the new ones.
            a.text = i % 2 == 0 ? "<u>x</u><img name=\"smile\"></img><u>y</u>" : "<img name=\"smile\"></img>";
            b.text = i % 2 == 0 ? "<img name=\"smile\"></img><u>y</u>" : "<img name=\"smile\"></img>";
            Step();
            heldByA.UnionWith(a.markList);
            heldByB.UnionWith(b.markList);
        }
        // A record one text gave back may still be animated by that text's graphic: no other text takes it.
        Assert.Empty(heldByA.Intersect(heldByB));
    }

    // ---- the expressions ----

    /// <summary>Chat text with mark-up, cut to <paramref name="length"/> characters.</summary>
    static string Benign(int length)
    {
        var sb = new System.Text.StringBuilder();
        while (sb.Length < length) sb.Append("Hi <color=#ff0000>Bob</color>, <u>look</u> at <url href=\"a\">this</url> 中文 text <img name=\"s\"></img> ok. ");
        return sb.ToString(0, length);
    }

    static string Repeat(string part, int length) => string.Concat(Enumerable.Repeat(part, length / part.Length + 1))[..length];

    public static readonly TheoryData<string, string> Attacks = new()
    {
        { "an image with 22 attributes", "<img" + string.Concat(Enumerable.Repeat(" name=\"a\"", 22)) + ">x" },
        { "3,000 characters of <u>", Repeat("<u>", 3000) },
        { "open links", Repeat("<url color=#ff00ff href=\"", 3000) },
        { "open images", Repeat("<img width=1 name=\"a\" ", 3000) },
        { "open colours", Repeat("<color=<b><u color=#0>", 3000) },
    };

    /// <summary>Best time of a few rounds, in stopwatch ticks: the machine is shared, the best round is the work itself.</summary>
    static long Best(Action work)
    {
        var best = long.MaxValue;
        for (var round = 0; round < 7; round++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < 5; i++) work();
            best = Math.Min(best, sw.ElapsedTicks);
        }
        return best;
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public void Hostile_mark_up_takes_no_longer_than_ten_times_ordinary_text_of_its_length(string what, string attack)
    {
        var benign = Benign(attack.Length);
        var marks = new List<TextEx.Mark>();
        var pool = new TextEx.Mark.Pool();
        var segments = new List<TextEx.Typewriter>();
        void Mark(string s) => TextEx.Mark.FindMark(s, marks, pool, 20, 20f);
        void Type(string s) => TextEx.Typewriter.Find(s, segments);
        foreach (var s in new[] { attack, benign }) { Mark(s); Type(s); }

        var mark = (double)Best(() => Mark(attack)) / Best(() => Mark(benign));
        var type = (double)Best(() => Type(attack)) / Best(() => Type(benign));
        Assert.True(mark <= 10, $"{what}: mark-up search {mark:F1} times ordinary text");
        Assert.True(type <= 10, $"{what}: typewriter split {type:F1} times ordinary text");
    }

    public static readonly TheoryData<string> Inputs = new()
    {
        "a<u>bc</u>d",
        "<url color=#FF0000 href=\"x y\">go</url>",
        "<img name=\"smile\">x</img>",
        "<img width=40 name=\"smile\"></img>",
        "<u><b>x</b></u>",
        "<u color=#00ff00>a</u> b <u>c</u>",
        "<img name=\"a\" name=\"b\">x</img>",
        "<url href=\"a\" href=\"b\">x</url><url>y</url>",
        "<u>a<u>b</u>c</u>",
        "ab<color=#ff0000>cd</color><b>x</b>y<b>z</b><i>i</i><size=30>s</size>",
        "<url href=\"a\">x</url> and <u>y</u> <img name=\"q\"></img>",
        "中文<u>混合 text</u><color=red>红</color>",
        "<u>abc", "ab</u>", "<img name=\"a\">xy</img>", "<b><color=#f00>x</color></b>",
    };

    static string AllMatches(Regex r, string s) =>
        string.Join("\n", r.Matches(s).Select(m => string.Join("|", m.Groups.Cast<Group>().Select(g => g.Success ? $"{g.Index}:{g.Value}" : "-"))));

    [Theory]
    [MemberData(nameof(Inputs))]
    public void The_linear_time_expressions_match_and_capture_as_the_backtracking_ones(string input)
    {
        Assert.Equal(AllMatches(new Regex(TextEx.Mark.Pattern), input), AllMatches(TextEx.Mark.g_regex, input));
        Assert.Equal(AllMatches(new Regex(TextEx.Typewriter.Pattern), input), AllMatches(TextEx.Typewriter.g_regex, input));
    }
}
