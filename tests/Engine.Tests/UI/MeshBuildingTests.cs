/*
 * Checks the vertices and triangles that UI graphics produce: quads from the vertex helper,
 * sliced, filled and aspect-preserving images, and the outline effect. Most tests make a centred
 * image, set its properties and call Build, which runs a UI update and returns the finished
 * vertices. Positions are relative to the image's centre, so a width of 300 runs from -150 to 150.
 * Filled images are judged by the summed area of their triangles, which leaves the way the shape
 * is cut up free to change.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

public class MeshBuildingTests : UITest
{
    static readonly Texture2D g_texture = new(100, 100);

    [Fact]
    public void A_quad_streams_as_vertices_0_1_2_2_3_0()
    {
        var vh = new VertexHelper();
        var quad = new UIVertex[4];
        for (var i = 0; i < 4; i++) { quad[i] = UIVertex.simpleVert; quad[i].position = new Vector3(i, 0, 0); }
        // This lone vertex comes first so that the quad starts at index 1. It counts towards the
        // five vertices but belongs to no triangle, so the stream must leave it out, and the
        // quad's indices must be offset by one.
        vh.AddVert(new Vector3(-1, 0, 0), new Color32(1, 2, 3, 4), Vector2.Zero);
        vh.AddUIVertexQuad(quad);

        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(5, vh.currentVertCount);
        Assert.Equal(new float[] { 0, 1, 2, 2, 3, 0 }, stream.Select(v => v.position.X));

        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, 0);
        Assert.Equal(new Color32(1, 2, 3, 4), v.color);
        v.position = new Vector3(9, 9, 9);
        vh.SetUIVertex(v, 0);
        // Reading the vertex back overwrites the local copy, so the check passes only if
        // SetUIVertex really stored the new position.
        vh.PopulateUIVertex(ref v, 0);
        Assert.Equal(new Vector3(9, 9, 9), v.position);
    }

    Image MakeImage(float w, float h, Sprite? sprite)
    {
        var img = Box("Image", canvas.transform, 0, 0, w, h);
        img.sprite = sprite;
        return img;
    }

    static List<UIVertex> Build(Graphic g)
    {
        UIUpdate.Step();
        // The list is a snapshot, so a later Build on the same graphic does not alter vertices a
        // test already holds.
        return g.mesh.vertices.ToList();
    }

    static float Area(Graphic g)
    {
        var v = g.mesh.vertices; var idx = g.mesh.indices;
        var area = 0f;
        for (var i = 0; i < idx.Count; i += 3)
        {
            var a = v[idx[i]].position; var b = v[idx[i + 1]].position; var c = v[idx[i + 2]].position;
            // Half the absolute cross product of two edges is the triangle's area. The absolute
            // value makes winding irrelevant, but overlapping triangles would be counted twice.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return area;
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_stretch_the_middle()
    {
        // The border is given as left, bottom, right, top. On a 300 × 200 image the inner lines
        // fall at -150 + 10 = -140 and 150 - 30 = 120 across, and at -100 + 20 = -80 and 100 - 40
        // = 60 up.
        var sprite = Sprite.Create(g_texture, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 20, 30, 40));
        var img = MakeImage(300, 200, sprite);
        img.type = Image.Type.Sliced;
        var verts = Build(img);

        // Nine patches of four vertices each; without the centre patch eight remain, which makes
        // 32.
        Assert.Equal(36, verts.Count);
        var xs = verts.Select(v => v.position.X).Distinct().OrderBy(x => x).ToArray();
        var ys = verts.Select(v => v.position.Y).Distinct().OrderBy(y => y).ToArray();
        Assert.Equal(new float[] { -150, -140, 120, 150 }, xs);
        Assert.Equal(new float[] { -100, -80, 60, 100 }, ys);
        var us = verts.Select(v => v.uv0.X).Distinct().OrderBy(u => u).ToArray();
        // Texture coordinates follow the sprite's 100 pixels and not the stretched size: 10 / 100
        // = 0.1 and 1 - 30 / 100 = 0.7.
        Assert.Equal(new float[] { 0f, 0.1f, 0.7f, 1f }, us);

        img.fillCenter = false;
        Assert.Equal(32, Build(img).Count);

        // Borders wider than the rectangle shrink in proportion.
        img.rectTransform!.sizeDelta = new Vector2(20, 200);
        var narrow = Build(img).Select(v => v.position.X).Distinct().OrderBy(x => x).ToArray();
        // Borders of 10 and 30 need 40 units but have 20, so both are halved to 5 and 15. The two
        // inner lines then meet at -5, which leaves three distinct positions instead of four.
        Assert.Equal(new float[] { -10, -5, 10 }, narrow);
    }

    // method, origin, clockwise, amount: the filled area is amount × the rectangle.
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, true, 0.3f)]
    [InlineData(Image.FillMethod.Horizontal, 1, true, 0.7f)]
    [InlineData(Image.FillMethod.Vertical, 0, true, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0, true, 0.25f)]
    [InlineData(Image.FillMethod.Radial90, 2, false, 0.8f)]
    [InlineData(Image.FillMethod.Radial180, 1, true, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 3, false, 0.1f)]
    [InlineData(Image.FillMethod.Radial360, 0, true, 0.125f)]
    [InlineData(Image.FillMethod.Radial360, 2, false, 0.6f)]
    [InlineData(Image.FillMethod.Radial360, 3, true, 1f)]
    public void Filled_images_cover_the_fill_amount_of_their_rectangle(Image.FillMethod method, int origin, bool clockwise, float amount)
    {
        var img = MakeImage(200, 100, null);
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        Build(img);

        // Radial fills sweep angles; for a rectangle the area follows the angle only at the diagonals, so
        // check the square case for radial and the exact fraction for linear fills.
        if (method is Image.FillMethod.Horizontal or Image.FillMethod.Vertical)
            Assert.Equal(200 * 100 * amount, Area(img), 1);
        // The same image is rebuilt as a square, the shape that RadialSquareArea samples; linear
        // fills are checked a second time here.
        img.rectTransform!.sizeDelta = new Vector2(100, 100);
        Build(img);
        var expected = method switch
        {
            Image.FillMethod.Radial90 => RadialSquareArea(90, amount),
            Image.FillMethod.Radial180 => RadialSquareArea(180, amount),
            Image.FillMethod.Radial360 => RadialSquareArea(360, amount),
            _ => 100 * 100 * amount,
        };
        // The tolerance of 40 is 0.4 % of the square and absorbs the sampling error of the
        // expected value.
        Assert.InRange(Area(img), expected - 40, expected + 40);
    }

    /// <summary>The area a sweep covers in a 100 × 100 square, by sampling the square.</summary>
    static float RadialSquareArea(float total, float amount)
    {
        // Symmetry makes the exact start irrelevant for these sample amounts: count grid cells inside the sweep from a canonical start.
        var count = 0; const int n = 400;
        // Each of the 400 × 400 samples stands for 0.0625 square units and is taken at the middle
        // of its cell. A radial fill is not simply amount × area: a quarter of a 90° sweep covers
        // 22.5° from a corner, about 2071 of 10000 and not 2500.
        for (var iy = 0; iy < n; iy++)
            for (var ix = 0; ix < n; ix++)
            {
                var x = (ix + 0.5f) / n * 100; var y = (iy + 0.5f) / n * 100;
                float cx, cy, start;
                // The pivot depends on the sweep: a corner for 90°, the middle of the bottom edge
                // for 180°, the centre for 360°. The start angle is the direction from which a
                // clockwise sweep enters the square.
                if (total == 90) { cx = 0; cy = 0; start = 90; }
                else if (total == 180) { cx = 50; cy = 0; start = 180; }
                else { cx = 50; cy = 50; start = 270; }
                var ang = MathF.Atan2(y - cy, x - cx) * 180 / MathF.PI;
                // This is the clockwise angle from the start, wrapped into 0 to 360. With start
                // 270, a point at -135° gives 405, which wraps to 45, so a sweep of 0.125 × 360 =
                // 45° just reaches it.
                var off = ((start - ang) % 360 + 360) % 360;
                if (off <= total * amount) count++;
            }
        return count * (100f * 100f / (n * n));
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_and_native_size_takes_its_pixels()
    {
        var sprite = Sprite.Create(g_texture, new Rect(0, 0, 100, 50), new Vector2(0.5f, 0.5f), 50f);
        var img = MakeImage(200, 200, sprite);
        img.preserveAspect = true;
        var ys = Build(img).Select(v => v.position.Y).Distinct().OrderBy(y => y).ToArray();
        // The 2 : 1 sprite fills the width of 200 and so gets a height of 100, centred in the
        // square.
        Assert.Equal(new float[] { -50, 50 }, ys);

        img.SetNativeSize();
        // At 50 pixels per unit the sprite's 100 × 50 pixels come out doubled, as 200 × 100.
        Assert.Equal(new Vector2(200, 100), img.rectTransform!.rect.size);
    }

    [Fact]
    public void An_outline_draws_four_shifted_copies_behind_the_graphic()
    {
        var img = MakeImage(10, 10, null);
        var outline = img.sceneObject.AddComponent<Outline>();
        outline.effectDistance = new Vector2(2, 3);
        var verts = Build(img);
        // The effect works on whole triangles, so the single quad counts six vertices: four copies
        // and the graphic itself make 5 × 6 = 30. The first 24 are the copies, drawn first and
        // therefore behind.
        Assert.Equal(30, verts.Count);
        Assert.Equal(new Color32(0, 0, 0, 128), verts[0].color);
        Assert.Equal(img.color, (Color)verts[^1].color);
        // The image's lower-left corner (-5, -5) shifted by (2, 3) gives (-3, -2).
        Assert.Contains(verts.Take(24), v => v.position == new Vector3(-3, -2, 0));
    }
}
