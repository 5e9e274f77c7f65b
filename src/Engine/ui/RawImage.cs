/*
 * Draws one textured quad over the graphic's pixel-adjusted rectangle, tinted with its colour.
 * Changing the texture marks everything dirty, while changing the UV rectangle marks just the
 * vertices, since mainTexture stays the same.
 */
using System.Numerics;

namespace Engine.UI;

using Engine.Maths;
using Engine.Rendering;

/// <summary>Draws a texture, or the part of it given by <see cref="uvRect"/>.</summary>
public class RawImage : MaskableGraphic
{
    Texture? m_texture;
    Rect m_uvRect = new(0, 0, 1, 1);

    public Texture? texture { get => m_texture; set { if (m_texture == value) return; m_texture = value; SetAllDirty(); } }
    public Rect uvRect { get => m_uvRect; set { if (m_uvRect == value) return; m_uvRect = value; SetVerticesDirty(); } }

    public override Texture? mainTexture => m_texture;

    /// <summary>Sizes the rectangle to the pixels the UV rectangle covers.</summary>
    public void SetNativeSize()
    {
        if (m_texture == null || rectTransform is not { } rt) return;
        // With both anchors equal, the parent's size adds nothing and sizeDelta is the whole size.
        // A 256x128 texture with a UV rectangle 0.5 wide and 1 high gives 128x128.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(m_texture.width * m_uvRect.width, m_texture.height * m_uvRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var u = m_uvRect;
        Color32 c = color;
        vh.Clear();
        // Corners run bottom-left, top-left, top-right, bottom-right; the triangle indices below
        // rely on this order.
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(u.xMin, u.yMin));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(u.xMin, u.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(u.xMax, u.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(u.xMax, u.yMin));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
