/*
 * Draws underlines and inline images over a text and answers taps on its links, all from one list
 * of marks that the text fills and this graphic reads. Init comes first, because SetMarkInfo
 * resolves image names through the set that Init stores. SetMarkInfo then restarts the animations
 * and marks the graphic dirty. Update moves frame indices forward and asks for a new mesh only
 * when a visible frame changed; OnPopulateMesh turns the marks' boxes and current frames into
 * quads. OnPointerClick tests the same boxes, so the drawn and the tappable areas come from one
 * source.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace Framework;

/// <summary>
/// The graphic a <see cref="TextEx"/> places over itself (child "TextMark"): from the text's marks it draws every
/// underline and link underline and every inline image, animated, in one mesh with the emoticon set's texture,
/// and turns a tap inside a link box into the text's link event.
/// </summary>
public class TextMark : MaskableGraphic, IPointerClickHandler
{
    MarkImg? m_markImg;
    Sprite? m_Sprite;
    [NonSerialized] List<TextEx.Mark>? m_markList;
    /// <summary>
    /// The image marks of m_markList, the same objects, so Update need not walk underlines and
    /// links. The text may return these records to its pool before the next SetMarkInfo; that
    /// clears their img, and Update skips them.
    /// </summary>
    [NonSerialized] List<TextEx.Mark>? m_imgList;
    [NonSerialized] TextEx.HrefClickEvent? m_onHrefClick;
    [NonSerialized] readonly UIVertex[] m_TempVerts = new UIVertex[4];
    [NonSerialized] readonly UIVertex[] m_TempVertsImg = new UIVertex[4];
    [NonSerialized] bool m_imgUpdate;
    // Names already reported as missing, so a bad name is logged once and not every rebuild.
    [NonSerialized] HashSet<string>? m_reported;

    /// <summary>The underline sprite.</summary>
    public Sprite? activeSprite => m_Sprite;

    /// <summary>
    /// The whole mesh is drawn with this one texture, so image frames have to lie in the same
    /// texture as the underline sprite for their UVs to fit.
    /// </summary>
    public override Texture? mainTexture => m_Sprite != null ? m_Sprite.texture : material.mainTexture;

    public static float realtimeSinceStartup => Time.realtimeSinceStartup;

    public void Init(MarkImg? markImg)
    {
        m_markImg = markImg;
        if (markImg != null) m_Sprite = markImg.Get("_")?.mainSprite;
        SetAllDirty();
    }

    /// <summary>Takes the text's marks (the list itself, not a copy): every image restarts at its first frame.</summary>
    public void SetMarkInfo(List<TextEx.Mark> markList, TextEx.HrefClickEvent onHrefClick, bool raycast)
    {
        m_markList = markList;
        m_onHrefClick = onHrefClick;
        raycastTarget = raycast;
        (m_imgList ??= new List<TextEx.Mark>()).Clear();
        // Read once, so that all images of the text start in step.
        var now = realtimeSinceStartup;
        foreach (var m in markList)
        {
            if (m.markType != TextEx.MarkType.Img) continue;
            m.imgIndex = 0;
            m.imgPlayTime = now;
            m.img = Resolve(m.imgName);
            m_imgList.Add(m);
        }
        SetAllDirty();
    }

    /// <summary>
    /// A null name is looked up and reported as an empty one. On a null result the mark stays in
    /// the lists, but Update and TrySetMarkImg pass over it.
    /// </summary>
    MarkImg.Img? Resolve(string? name)
    {
        var img = m_markImg != null ? m_markImg.Get(name ?? "") : null;
        if (img == null && (m_reported ??= new HashSet<string>()).Add(name ?? ""))
            Log.Warning(m_markImg == null
                ? $"Text {ObjectPath.Of(transform.parent?.sceneObject ?? sceneObject)}: the text shows image '{name}' but has no emoticon set; it is not drawn."
                : $"Text {ObjectPath.Of(transform.parent?.sceneObject ?? sceneObject)}: emoticon set {m_markImg.name} has no image '{name}'; it is not drawn.");
        return img;
    }

    public override void Update()
    {
        if (m_imgList == null || m_imgList.Count == 0) return;
        m_imgUpdate = false;
        var now = realtimeSinceStartup;
        foreach (var m in m_imgList)
        {
            var d = m.img;
            var n = d?.sprite.Count ?? 0;
            // An image that doesn't loop stops on its last frame; with a single frame it never
            // advances.
            if (d == null || n == 0 || (!d.loop && m.imgIndex >= n - 1)) continue;
            if (now <= m.imgPlayTime + d.intervalTime) continue;
            var shown = m.imgIndex;
            m.imgIndex++;
            m.imgPlayTime = now;
            // Pushing the start time ahead holds the last frame longer. With 3 frames, an interval
            // of 0.1 and a loop interval of 0.5, frames 0 and 1 stay at least 0.1 s, frame 2 at
            // least 0.6 s, then index 3 wraps to 0.
            if (m.imgIndex == n - 1) m.imgPlayTime += d.loopIntervalTime;
            else if (m.imgIndex >= n) m.imgIndex = 0;
            // A single frame that loops comes back to itself: nothing to redraw.
            if (m.imgIndex != shown) m_imgUpdate = true;
        }
        if (m_imgUpdate) SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (m_markList == null || m_markList.Count == 0) return;
        var uv = m_Sprite != null ? m_Sprite.outerUV : Vector4.Zero;
        var line = m_TempVerts;
        for (var i = 0; i < 4; i++) line[i] = UIVertex.simpleVert;
        // Corners run top left, top right, bottom right, bottom left; the positions set below must
        // keep this order.
        line[0].uv0 = new Vector4(uv.X, uv.W, 0, 0);
        line[1].uv0 = new Vector4(uv.Z, uv.W, 0, 0);
        line[2].uv0 = new Vector4(uv.Z, uv.Y, 0, 0);
        line[3].uv0 = new Vector4(uv.X, uv.Y, 0, 0);
        Color32 own = color;
        // Images are tinted with this graphic's own colour, underlines with their mark's.
        for (var i = 0; i < 4; i++) { m_TempVertsImg[i] = UIVertex.simpleVert; m_TempVertsImg[i].color = own; }

        foreach (var mark in m_markList)
        {
            if (mark.markType == TextEx.MarkType.Img)
            {
                foreach (var box in mark.bounds) TrySetMarkImg(vh, mark, box);
                continue;
            }
            // A colour given in the tag replaces the first glyph's colour; one that fails to parse
            // leaves that colour in place.
            if (!string.IsNullOrEmpty(mark.colorString) && Color.TryParseHtml(mark.colorString, out var c)) mark.color = c;
            Color32 lineColor = mark.color;
            for (var i = 0; i < 4; i++) line[i].color = lineColor;
            foreach (var box in mark.bounds)
            {
                float x0 = box.min.X, y0 = box.min.Y, x1 = box.max.X, h = box.size.Y;
                // The band runs from 1 unit above the box's bottom to a tenth of its height: for a
                // height of 30, from 1 to 3.
                line[0].position = new Vector3(x0, y0 + 0.1f * h, 0);
                line[1].position = new Vector3(x1, y0 + 0.1f * h, 0);
                line[2].position = new Vector3(x1, y0 + 1f, 0);
                line[3].position = new Vector3(x0, y0 + 1f, 0);
                vh.AddUIVertexQuad(line);
            }
        }
    }

    /// <summary>Draws the image's current frame across the box's width, keeping the frame's aspect, centred on the box.</summary>
    void TrySetMarkImg(VertexHelper vh, TextEx.Mark mark, Bounds box)
    {
        var frames = mark.img?.sprite;
        // The unsigned comparison rejects a negative index as well as one past the end.
        if (frames == null || (uint)mark.imgIndex >= (uint)frames.Count) return;
        var frame = frames[mark.imgIndex];
        if (frame == null || frame.rect.width <= 0) return;
        var ex = box.extents.X;
        // A box 32 wide with a 64 by 32 frame gives half extents 16 and 8, so the image is 32 by
        // 16 whatever the line height.
        var ey = ex * frame.rect.height / frame.rect.width;
        float cx = box.center.X, cy = box.center.Y;
        float x0 = cx - ex, y0 = cy - ey, x1 = cx + ex, y1 = cy + ey;
        var uv = frame.outerUV;
        var q = m_TempVertsImg;
        q[0].position = new Vector3(x0, y1, 0); q[0].uv0 = new Vector4(uv.X, uv.W, 0, 0);
        q[1].position = new Vector3(x1, y1, 0); q[1].uv0 = new Vector4(uv.Z, uv.W, 0, 0);
        q[2].position = new Vector3(x1, y0, 0); q[2].uv0 = new Vector4(uv.Z, uv.Y, 0, 0);
        q[3].position = new Vector3(x0, y0, 0); q[3].uv0 = new Vector4(uv.X, uv.Y, 0, 0);
        vh.AddUIVertexQuad(q);
    }

    /// <summary>Raises the link event once for the first link box under the tap.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_markList == null || m_onHrefClick == null || transform is not RectTransform rt) return;
        // The text stretches this child over itself with its own pivot, so the local point can be
        // compared with the boxes directly.
        if (!RectUtility.ScreenPointToLocalPointInRectangle(rt, eventData.position, eventData.pressEventCamera, out var p)) return;
        var point = new Vector3(p, 0);
        foreach (var mark in m_markList)
        {
            if (mark.markType != TextEx.MarkType.Url || mark.href == null) continue;
            foreach (var box in mark.bounds)
                if (box.Contains(point))
                {
                    // Returning straight after the call also means a handler that changes the
                    // text, and with it this list, can't break the loop.
                    m_onHrefClick.Invoke(mark.href);
                    return;
                }
        }
    }
}
