/*
 * Checks how a Font picks a face for a character and how its glyphs are packed into a growing
 * atlas, mostly by populating a TextGenerator and then reading its vertices and the atlas pixels.
 * The atlasChanged event is counted to see when texts using the font would be told to rebuild.
 * Tests that build their own font read one fixed system font path, so they need that file on the
 * machine.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Text;

namespace Engine.Tests.Text;

public class FontTests : EngineTest
{
    [Fact]
    public void The_default_font_falls_back_from_its_latin_face_to_its_cjk_face()
    {
        var font = Font.defaultFont;
        Assert.True(font.faceNames.Count >= 2, string.Join(",", font.faceNames));
        Assert.True(font.HasCharacter('A'));
        Assert.True(font.HasCharacter('中'));
        // Resolve reports the index of the face that supplies the character: 0 is the first face,
        // 1 the fallback after it.
        Assert.Equal(0, font.Resolve('A').face);
        Assert.Equal(1, font.Resolve('中').face);
    }

    [Fact]
    public void Glyphs_are_rasterised_into_the_atlas_and_texts_of_the_font_are_told()
    {
        var font = Font.FromBytes(File.ReadAllBytes(FindFace()), "Test");
        var changes = 0;
        font.atlasChanged += _ => changes++;
        var gen = new TextGenerator();
        var s = new TextGenerationSettings { font = font, fontSize = 24, lineSpacing = 1, scaleFactor = 1, generationExtents = new Vector2(500, 100), color = Color.white };

        gen.Populate("Ab中", s);
        // Three new glyphs in one Populate raise a single notification, not one per glyph.
        Assert.Equal(1, changes);
        gen.Invalidate();
        gen.Populate("bA", s);
        // Both letters are already in the atlas at this size, so laying them out again changes
        // nothing and the count stays at 1.
        Assert.Equal(1, changes);

        // Coverage of the rasterised glyphs reaches the texture's alpha; v grows upwards.
        var tex = font.texture;
        // Within a quad, vertex 3 is bottom left and vertex 1 top right, which gives the smallest
        // and largest uv of the first glyph.
        var uvMin = gen.verts[3].uv0; var uvMax = gen.verts[1].uv0;
        // Edge pixels are only partly covered, so the test looks for the highest alpha in the
        // rectangle instead of checking one pixel.
        var peak = 0f;
        for (var y = (int)(uvMin.Y * tex.height); y < (int)(uvMax.Y * tex.height); y++)
            for (var x = (int)(uvMin.X * tex.width); x < (int)(uvMax.X * tex.width); x++)
                peak = MathF.Max(peak, tex.GetPixel(x, y).a);
        Assert.True(peak > 0.9f, $"peak alpha {peak}");
    }

    [Fact]
    public void The_atlas_grows_when_glyphs_do_not_fit_and_keeps_the_old_ones()
    {
        var font = Font.FromBytes(File.ReadAllBytes(FindFace()), "Big");
        var gen = new TextGenerator();
        var s = new TextGenerationSettings { font = font, fontSize = 64, lineSpacing = 1, scaleFactor = 1, generationExtents = new Vector2(5000, 5000), color = Color.white, horizontalOverflow = HorizontalWrapMode.Overflow };
        gen.Populate("A", s);
        // Cloned so that later writes to the atlas cannot alter the pixels being compared.
        var pixelsBefore = (byte[])font.atlasPixels.Clone();
        var widthBefore = font.atlasWidth;

        // Asks for 200 consecutive characters from U+4E00 at size 64, enough to overflow the
        // starting atlas.
        gen.Populate(new string(Enumerable.Range(0x4E00, 200).Select(c => (char)c).ToArray()), s);

        Assert.True(font.atlasWidth * font.atlasHeight > widthBefore * widthBefore);
        // The atlas stores one byte per pixel, so length divided by width gives the old height.
        var heightBefore = pixelsBefore.Length / widthBefore;
        var kept = 0;
        for (var y = 0; y < heightBefore; y++)
            for (var x = 0; x < widthBefore; x++)
            {
                var old = pixelsBefore[y * widthBefore + x];
                // Empty pixels are skipped because new glyphs may since have filled them.
                if (old == 0) continue;
                // Same x and y in both arrays, but each row offset uses its own atlas width, since
                // growth may change the stride.
                Assert.Equal(old, font.atlasPixels[y * font.atlasWidth + x]);
                kept++;
            }
        // Guards against a pass in which hardly any inked pixels were compared.
        Assert.True(kept > 100);
    }

    [Fact]
    public void A_glyph_too_large_for_the_atlas_is_drawn_blank_without_starting_the_atlas_over()
    {
        var font = Font.FromBytes(File.ReadAllBytes(FindFace()), "Test");
        var gen = new TextGenerator();
        var s = new TextGenerationSettings { font = font, fontSize = 24, lineSpacing = 1, scaleFactor = 1, richText = true, generationExtents = new Vector2(5000, 5000), color = Color.white, horizontalOverflow = HorizontalWrapMode.Overflow };
        gen.Populate("Ab", s);
        var uvBefore = gen.verts[0].uv0;
        var notified = 0;
        font.atlasChanged += _ => notified++;

        // The two huge glyphs are requested three times over, yet the log must hold one warning
        // about them in all.
        for (var i = 0; i < 3; i++)
        {
            gen.Invalidate();
            gen.Populate("Ab<size=1500>W</size><size=1600>M</size>", s);
        }

        // The huge glyphs keep their place in the layout as blank quads; the small ones keep their atlas place.
        Assert.Equal(16, gen.vertexCount);
        // Vertices 8 to 11 are the W. Equal uvs at opposite corners mean the quad samples a single
        // point, while the next check shows it is still over 1000 units wide.
        Assert.Equal(gen.verts[8].uv0, gen.verts[10].uv0);
        Assert.True(gen.verts[9].position.X - gen.verts[8].position.X > 1000);
        Assert.Equal(uvBefore, gen.verts[0].uv0);
        Assert.Equal(0, notified);
        Assert.Single(logLines, l => l.text.Contains("too large for the glyph atlas"));
    }

    [Fact]
    public void Bytes_that_are_no_font_are_refused_with_the_font_name()
    {
        var e = Assert.Throws<ArgumentException>(() => Font.FromBytes(new byte[100], "broken.ttf"));
        Assert.Contains("broken.ttf", e.Message);
    }

    static string FindFace() => "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
}
