/*
 * Turns a sprite and a rectangle into quads or a triangle fan for the UI mesh. Property setters
 * store a value and mark the graphic dirty; OnPopulateMesh builds the geometry, choosing the
 * simple, sliced or filled path from m_type. Positions come from the rectangle and texture
 * coordinates from OuterUV, with InnerUV added for slices. Radial fills go to RadialFill, which
 * orders points on the rectangle's outline by swept angle. Slicing and RadialFill work in static
 * buffers shared by all images, so meshes must be built one at a time.
 */
using System.Numerics;

namespace Engine.UI;

using Engine.Maths;
using Engine.Rendering;

/// <summary>
/// Draws a sprite: stretched (simple), as nine slices keeping its borders (sliced), or partly by
/// <see cref="fillAmount"/> along an axis or around a centre (filled). Without a sprite it is a plain quad.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    /// <summary>Canvas units per sprite pixel are sprite pixels per unit divided by this.</summary>
    public const float referencePixelsPerUnit = 100f;

    Sprite? m_sprite;
    Type m_type;
    FillMethod m_fillMethod = FillMethod.Radial360;
    float m_fillAmount = 1f;
    bool m_fillClockwise = true;
    int m_fillOrigin;
    bool m_preserveAspect;
    bool m_fillCenter = true;

    /// <summary>
    /// The sprite decides the texture and the preferred size as well as the mesh, so a change marks
    /// everything dirty, while the shape settings below mark just the vertices.
    /// </summary>
    public Sprite? sprite { get => m_sprite; set { if (m_sprite == value) return; m_sprite = value; SetAllDirty(); } }
    public Type type { get => m_type; set { if (m_type == value) return; m_type = value; SetVerticesDirty(); } }
    public FillMethod fillMethod { get => m_fillMethod; set { if (m_fillMethod == value) return; m_fillMethod = value; SetVerticesDirty(); } }
    /// <summary>
    /// Clamping comes before the comparison, so setting 1.5 on an already full image changes
    /// nothing and causes no rebuild.
    /// </summary>
    public float fillAmount { get => m_fillAmount; set { value = Mathf.Clamp01(value); if (m_fillAmount == value) return; m_fillAmount = value; SetVerticesDirty(); } }
    public bool fillClockwise { get => m_fillClockwise; set { m_fillClockwise = value; SetVerticesDirty(); } }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial90: corner 0 bottom-left … 3 bottom-right clockwise. Radial180 and Radial360: 0 bottom, 1 left / right …</summary>
    public int fillOrigin { get => m_fillOrigin; set { m_fillOrigin = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => m_preserveAspect; set { m_preserveAspect = value; SetVerticesDirty(); } }
    public bool fillCenter { get => m_fillCenter; set { m_fillCenter = value; SetVerticesDirty(); } }

    public override Texture? mainTexture => m_sprite?.texture;

    /// <summary>
    /// Sprite pixels per canvas unit: a sprite with 200 pixels per unit gives 2, so 64 of its
    /// pixels span 32 canvas units. Without a sprite it is 1, which keeps divisions by it defined.
    /// </summary>
    public float pixelsPerUnit => m_sprite == null ? 1f : m_sprite.pixelsPerUnit / referencePixelsPerUnit;

    public bool hasBorder => m_sprite != null && m_sprite.border != Vector4.Zero;

    public float preferredWidth => m_sprite == null ? 0 : m_sprite.rect.width / pixelsPerUnit;
    public float preferredHeight => m_sprite == null ? 0 : m_sprite.rect.height / pixelsPerUnit;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (m_sprite == null || rectTransform is not { } rt) return;
        // Bringing the anchors together makes sizeDelta the whole size; with stretched anchors it
        // would be added to the span between them.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(preferredWidth, preferredHeight);
        SetAllDirty();
    }

    // ---- mesh ----

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        // A filled image goes on without a sprite, because the fill still has to cut the plain
        // quad; OuterUV then supplies the full 0 to 1 range.
        if (m_sprite == null && m_type != Type.Filled) { base.OnPopulateMesh(vh); return; }
        switch (m_type)
        {
            // A sprite without borders has nothing to slice and falls through to the simple quad.
            case Type.Sliced when hasBorder: Sliced(vh); break;
            case Type.Filled: Filled(vh); break;
            default: Simple(vh); break;
        }
    }

    /// <summary>
    /// Texture coordinates of the sprite's whole area, packed as X left, Y bottom, Z right, W top.
    /// Dividing by the texture size lets a sprite be a part of a larger texture.
    /// </summary>
    Vector4 OuterUV()
    {
        if (m_sprite == null) return new Vector4(0, 0, 1, 1);
        var t = m_sprite.texture; var r = m_sprite.rect;
        return new Vector4(r.xMin / t.width, r.yMin / t.height, r.xMax / t.width, r.yMax / t.height);
    }

    /// <summary>
    /// Texture coordinates of the area inside the borders, packed like OuterUV. The border holds X
    /// left, Y bottom, Z right, W top in sprite pixels. Call it only with a sprite set.
    /// </summary>
    Vector4 InnerUV()
    {
        var t = m_sprite!.texture; var r = m_sprite.rect; var b = m_sprite.border;
        return new Vector4((r.xMin + b.X) / t.width, (r.yMin + b.Y) / t.height, (r.xMax - b.Z) / t.width, (r.yMax - b.W) / t.height);
    }

    /// <summary>The rectangle to draw in, shrunk to the sprite's aspect when asked (the pivot stays put).</summary>
    Rect DrawRect()
    {
        var r = GetPixelAdjustedRect();
        // Zero heights are turned away here because both ratios below divide by a height.
        if (!m_preserveAspect || m_sprite == null || m_sprite.rect.height <= 0 || r.height <= 0) return r;
        var spriteRatio = m_sprite.rect.width / m_sprite.rect.height;
        var rectRatio = r.width / r.height;
        var pivot = rectTransform!.pivot;
        // The sprite is relatively wider than the rectangle, so width limits it and height
        // shrinks; otherwise the reverse. A square sprite in a 200 by 100 rectangle becomes 100
        // wide, and a pivot X of 0.5 moves its left edge by 50.
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.Y; r.height = h;
        }
        else
        {
            var w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.X; r.width = w;
        }
        return r;
    }

    void Simple(VertexHelper vh)
    {
        var r = DrawRect();
        var uv = OuterUV();
        AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    static void AddQuad(VertexHelper vh, Vector2 posMin, Vector2 posMax, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        // Triangle indices count from the vertices already in the helper, since the sliced path
        // adds up to nine quads to one mesh.
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(posMin.X, posMin.Y, 0), c, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(posMin.X, posMax.Y, 0), c, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMax.Y, 0), c, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMin.Y, 0), c, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Scratch grid lines for Sliced: four positions and four texture coordinates per axis,
    /// overwritten on each call and kept static to avoid allocating per rebuild.
    /// </summary>
    static readonly float[] g_xs = new float[4], g_ys = new float[4], g_us = new float[4], g_vs = new float[4];

    void Sliced(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        // Converts the border from sprite pixels to canvas units. This is a local copy, so the
        // shrinking below leaves the sprite's border alone.
        var border = m_sprite!.border / pixelsPerUnit;
        // Borders larger than the rectangle shrink in proportion so the corners never overlap.
        var bw = border.X + border.Z; var bh = border.Y + border.W;
        // Borders of 30 and 30 in a width of 40 are scaled by 40/60 to 20 and 20. The middle
        // column then has no width and is skipped in the loop. Texture coordinates are not scaled,
        // so the corners are squeezed rather than cropped.
        if (bw > r.width && bw > 0) { var k = r.width / bw; border.X *= k; border.Z *= k; }
        if (bh > r.height && bh > 0) { var k = r.height / bh; border.Y *= k; border.W *= k; }
        var outer = OuterUV(); var inner = InnerUV();
        g_xs[0] = r.xMin; g_xs[1] = r.xMin + border.X; g_xs[2] = r.xMax - border.Z; g_xs[3] = r.xMax;
        g_ys[0] = r.yMin; g_ys[1] = r.yMin + border.Y; g_ys[2] = r.yMax - border.W; g_ys[3] = r.yMax;
        g_us[0] = outer.X; g_us[1] = inner.X; g_us[2] = inner.Z; g_us[3] = outer.Z;
        g_vs[0] = outer.Y; g_vs[1] = inner.Y; g_vs[2] = inner.W; g_vs[3] = outer.W;
        Color32 c = color;
        for (var x = 0; x < 3; x++)
            for (var y = 0; y < 3; y++)
            {
                if (!m_fillCenter && x == 1 && y == 1) continue;
                // Drops cells without area, such as the outer column of a side whose border is
                // zero.
                if (g_xs[x + 1] - g_xs[x] <= 0 || g_ys[y + 1] - g_ys[y] <= 0) continue;
                AddQuad(vh, new Vector2(g_xs[x], g_ys[y]), new Vector2(g_xs[x + 1], g_ys[y + 1]), c,
                    new Vector2(g_us[x], g_vs[y]), new Vector2(g_us[x + 1], g_vs[y + 1]));
            }
    }

    void Filled(VertexHelper vh)
    {
        if (m_fillAmount <= 0f) return;
        var r = DrawRect();
        var uv = OuterUV();
        Color32 c = color;
        switch (m_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Width and texture span are cut by the same fraction, so the sprite is revealed
                // rather than squeezed: at 0.25 a 200 wide image shows the first quarter of its
                // texture over 50 units.
                var w = r.width * m_fillAmount; var du = (uv.Z - uv.X) * m_fillAmount;
                if (m_fillOrigin == 1) AddQuad(vh, new Vector2(r.xMax - w, r.yMin), new Vector2(r.xMax, r.yMax), c, new Vector2(uv.Z - du, uv.Y), new Vector2(uv.Z, uv.W));
                else AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMin + w, r.yMax), c, new Vector2(uv.X, uv.Y), new Vector2(uv.X + du, uv.W));
                break;
            }
            case FillMethod.Vertical:
            {
                var h = r.height * m_fillAmount; var dv = (uv.W - uv.Y) * m_fillAmount;
                if (m_fillOrigin == 1) AddQuad(vh, new Vector2(r.xMin, r.yMax - h), new Vector2(r.xMax, r.yMax), c, new Vector2(uv.X, uv.W - dv), new Vector2(uv.Z, uv.W));
                else AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMin + h), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y + dv));
                break;
            }
            default:
                // The mask keeps the origin within 0 to 3, the four sides or corners that Build
                // knows.
                RadialFill.Build(vh, r, uv, c, m_fillMethod, m_fillOrigin & 3, m_fillClockwise, m_fillAmount);
                break;
        }
    }
}

/// <summary>The part of a rectangle swept by an angle around a centre, as a triangle fan.</summary>
internal static class RadialFill
{
    /// <summary>
    /// Outline points of the fan with their swept angle in degrees from the start; cleared and
    /// refilled by each Build.
    /// </summary>
    static readonly List<(float offset, Vector2 point)> g_points = new();

    /// <summary>
    /// Builds a fan from the centre through the start edge point, the corners passed by the sweep
    /// and the end edge point. Angles are in degrees, 0 pointing right and 90 up.
    /// </summary>
    public static void Build(VertexHelper vh, Rect r, Vector4 uv, Color32 c, Image.FillMethod method, int origin, bool clockwise, float amount)
    {
        Vector2 centre; float start; float total;
        switch (method)
        {
            case Image.FillMethod.Radial90:
                centre = origin switch { 0 => r.min, 1 => new Vector2(r.xMin, r.yMax), 2 => r.max, _ => new Vector2(r.xMax, r.yMin) };
                // The start is where a clockwise sweep begins. Origin 0 sits at the bottom-left
                // and sweeps from 90 (up) to 0 (right); each further corner turns that by another
                // 90 degrees.
                total = 90f; start = 90f - 90f * origin;
                break;
            case Image.FillMethod.Radial180:
                centre = origin switch
                {
                    0 => new Vector2(r.center.X, r.yMin), 1 => new Vector2(r.xMin, r.center.Y),
                    2 => new Vector2(r.center.X, r.yMax), _ => new Vector2(r.xMax, r.center.Y),
                };
                total = 180f; start = 180f - 90f * origin;
                break;
            default:
                centre = r.center; total = 360f; start = -90f + 90f * origin;
                break;
        }
        // Clockwise sweeps towards smaller angles; anticlockwise starts at the other end of the range.
        var sign = clockwise ? -1f : 1f;
        // Moves to the far end of the range so that the same quarter or half is covered: Radial90
        // at origin 0 then runs from 0 up to 90. A full circle keeps its start, as both ends meet
        // there.
        if (!clockwise && total < 360f) start -= total;
        var sweep = total * amount;

        g_points.Clear();
        g_points.Add((0f, Edge(r, centre, start)));
        Span<Vector2> corners = stackalloc Vector2[] { r.min, new Vector2(r.xMin, r.yMax), r.max, new Vector2(r.xMax, r.yMin) };
        foreach (var k in corners)
        {
            var d = k - centre;
            // With Radial90 the centre is itself a corner, which has no direction and must not
            // enter the fan.
            if (d.LengthSquared() < 1e-8f) continue;
            var angle = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            // Angle travelled from the start to this corner, wrapped into 0 to 360. In a square
            // with Radial360, origin 0 and clockwise, start is -90 and the bottom-left corner at
            // -135 gets 45, the top-left 135.
            var offset = ((angle - start) * sign % 360f + 360f) % 360f;
            // The margins leave out corners that coincide with the start or end point and would
            // add empty triangles.
            if (offset > 1e-4f && offset < sweep - 1e-4f) g_points.Add((offset, k));
        }
        g_points.Add((sweep, Edge(r, centre, start + sign * sweep)));
        // The corners were added in a fixed order, so they must be sorted by swept angle or the
        // triangles would cross.
        g_points.Sort(static (a, b) => a.offset.CompareTo(b.offset));

        var first = vh.currentVertCount;
        vh.AddVert(new Vector3(centre, 0), c, UV(r, uv, centre));
        foreach (var (_, p) in g_points) vh.AddVert(new Vector3(p, 0), c, UV(r, uv, p));
        // The index order swaps with the direction so that both fans wind the same way as AddQuad.
        for (var i = 1; i < g_points.Count; i++)
            if (clockwise) vh.AddTriangle(first, first + i, first + i + 1);
            else vh.AddTriangle(first, first + i + 1, first + i);
    }

    /// <summary>
    /// Maps a point by its relative place in the rectangle, so the texture stays where the full
    /// image would show it. A rectangle without width or height maps to the lower edge instead of
    /// dividing by zero.
    /// </summary>
    static Vector2 UV(Rect r, Vector4 uv, Vector2 p)
    {
        var fx = r.width == 0 ? 0 : (p.X - r.xMin) / r.width;
        var fy = r.height == 0 ? 0 : (p.Y - r.yMin) / r.height;
        return new Vector2(uv.X + (uv.Z - uv.X) * fx, uv.Y + (uv.W - uv.Y) * fy);
    }

    /// <summary>Where a ray from <paramref name="centre"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    static Vector2 Edge(Rect r, Vector2 centre, float degrees)
    {
        var a = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Rounding leaves a tiny X at 90 degrees. With the centre on a side, that residue could
        // make the distance to that side 0 and collapse the point onto the centre, so it is
        // snapped to zero.
        if (MathF.Abs(d.X) < 1e-6f) d.X = 0; if (MathF.Abs(d.Y) < 1e-6f) d.Y = 0;
        // The nearest side in the ray's direction is where it leaves, hence the minimum over the
        // sides it heads for.
        var t = float.MaxValue;
        if (d.X > 0) t = MathF.Min(t, (r.xMax - centre.X) / d.X);
        if (d.X < 0) t = MathF.Min(t, (r.xMin - centre.X) / d.X);
        if (d.Y > 0) t = MathF.Min(t, (r.yMax - centre.Y) / d.Y);
        if (d.Y < 0) t = MathF.Min(t, (r.yMin - centre.Y) / d.Y);
        if (t == float.MaxValue) t = 0;
        return centre + d * t;
    }
}
