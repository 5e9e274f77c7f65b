using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Framework.Tests.Widgets;

/// <summary>The graphic over a text that draws its underlines and animated images from the text's marks.</summary>
public sealed class TextMarkTests : WidgetTest
{
    /// <summary>Real time and game time move together in tests; one frame of this many seconds.</summary>
    const float Frame = 0.01f;

    static int ImageFrame(TextEx t) => t.markList.Single(m => m.markType == TextEx.MarkType.Img).imgIndex;

    [Fact]
    public void A_looping_image_shows_each_frame_for_its_interval_and_the_last_one_for_the_loop_pause_too()
    {
        var t = MakeText("<img name=\"smile\"></img>", markImg: EmoticonSet.Make(smileFrames: 4, loop: true));
        Step(2);
        var changes = new List<(int frame, float at)>();
        var start = Time.realtimeSinceStartup;
        var last = ImageFrame(t);
        for (var i = 0; i < 100; i++)
        {
            Step(1, Frame);
            var f = ImageFrame(t);
            if (f != last) changes.Add((f, Time.realtimeSinceStartup - start));
            last = f;
        }

        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, changes.Select(c => c.frame).Take(5));
        // A change comes on the first update after the interval has passed.
        var gaps = changes.Zip(changes.Skip(1), (a, b) => b.at - a.at).ToList();
        Assert.Equal(0.06f, gaps[0], 2);
        Assert.Equal(0.06f, gaps[1], 2);
        Assert.Equal(0.56f, gaps[2], 2);
    }

    [Theory]
    [InlineData(4, false)] // stops on its last frame
    [InlineData(1, true)]  // a single looping frame comes back to itself
    public void An_image_that_no_longer_changes_frame_no_longer_rebuilds(int frames, bool loop)
    {
        var t = MakeText("<img name=\"smile\"></img>", markImg: EmoticonSet.Make(frames, loop));
        Step(40, Frame);
        var version = MarkGraphic(t)!.mesh.version;

        Step(100, Frame);
        Assert.Equal(frames - 1, ImageFrame(t));
        Assert.Equal(version, MarkGraphic(t)!.mesh.version);
    }

    [Theory]
    [InlineData("<img name=\"nobody\"></img>", "has no image 'nobody'")]
    [InlineData("<img name=\"empty\"></img>", null)]
    [InlineData("<img name=\"zero\"></img>", null)]
    public void An_image_that_cannot_be_drawn_draws_nothing_and_is_reported_once(string text, string? report)
    {
        var set = new MarkImg(
            new MarkImg.Img("_", new[] { EmoticonSet.Frame(0, 60, 4, 4) }),
            new MarkImg.Img("empty", Array.Empty<Sprite>(), loop: true),
            new MarkImg.Img("zero", new Sprite?[] { null }, loop: true)) { name = "broken" };
        var t = MakeText(text + "<u>x</u>", markImg: set);
        for (var i = 0; i < 5; i++) { t.text = i % 2 == 0 ? text + "<u>y</u>" : text + "<u>x</u>"; Step(3, 0.1f); }

        // Only the underline is drawn.
        Assert.Equal(4, MarkGraphic(t)!.mesh.vertices.Count);
        Assert.Empty(Errors);
        var warnings = logLines.Where(l => l.type == LogType.Warning && l.text.Contains("is not drawn")).ToList();
        if (report == null) Assert.Empty(warnings);
        else Assert.Contains(report, Assert.Single(warnings).text);
    }

    [Fact]
    public void Two_images_of_one_name_are_an_error_of_the_set_and_the_first_is_used()
    {
        var first = new MarkImg.Img("smile", new[] { EmoticonSet.Frame(0, 0) });
        var set = new MarkImg(first, new MarkImg.Img("smile", new[] { EmoticonSet.Frame(16, 0) })) { name = "twice" };

        Assert.Same(first, set.Get("smile"));
        Assert.Null(set.Get());
        Assert.Contains("MarkImg twice: two images are named 'smile'", Assert.Single(Errors));
    }

    [Fact]
    public void Underlines_take_their_own_colour_else_the_glyphs_and_sit_at_the_foot_of_the_line()
    {
        var t = MakeText("<color=#FF0000><url color=#00FF00 href=\"a\">go</url> <u>red</u> <u color=#00F>blue</u></color>", markImg: EmoticonSet.Make());
        Step(2);
        var v = MarkGraphic(t)!.mesh.vertices;

        Assert.Equal(12, v.Count);
        Assert.Equal(new Color32(0, 255, 0, 255), v[0].color);
        Assert.Equal(new Color32(255, 0, 0, 255), v[4].color);
        Assert.Equal(new Color32(0, 0, 255, 255), v[8].color);
        // The band runs from one unit above the line box's bottom to a tenth of its height, across the glyphs.
        var box = t.markList[0].bounds[0];
        Assert.Equal(box.min.Y + 0.1f * box.size.Y, v[0].position.Y, 3);
        Assert.Equal(box.min.Y + 1f, v[2].position.Y, 3);
        Assert.Equal((box.min.X, box.max.X), (v[0].position.X, v[1].position.X));
        // All of it samples the underline sprite of the set's one texture.
        Assert.Same(EmoticonSet.texture, MarkGraphic(t)!.mainTexture);
        var uv = EmoticonSet.Make().Get()!.mainSprite!.outerUV;
        Assert.Equal(new Vector4(uv.X, uv.W, 0, 0), v[0].uv0);
    }

    [Fact]
    public void A_frame_keeps_its_aspect_across_the_box_width_centred_on_the_box()
    {
        var t = MakeText("<img name=\"tall\"></img>", markImg: EmoticonSet.Make());
        Step(2);
        var box = t.markList[0].bounds[0];
        var v = MarkGraphic(t)!.mesh.vertices;

        // A 30 × 60 frame: as wide as the box, twice as high.
        Assert.Equal(box.size.X, v[1].position.X - v[0].position.X, 3);
        Assert.Equal(2 * box.size.X, v[0].position.Y - v[3].position.Y, 3);
        Assert.Equal(box.center.Y, (v[0].position.Y + v[3].position.Y) / 2, 3);
        Assert.Equal(box.center.X, (v[0].position.X + v[1].position.X) / 2, 3);
    }
}
