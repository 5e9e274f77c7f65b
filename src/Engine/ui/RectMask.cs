using System.Numerics;

namespace Engine.UI;

using Engine.Maths;
using Engine.Rendering;

/// <summary>
/// Clips the maskable graphics below it to its rectangle (the UI shader discards what falls outside the clip
/// rectangle) and stops raycasts outside it. Nested masks clip to the intersection.
/// </summary>
public sealed class RectMask : UIBehaviour, ICanvasRaycastFilter
{
    static readonly Vector3[] g_corners = new Vector3[4];

    /// <summary>The nearest enabled mask above, set by the drawing-order walk.</summary>
    internal RectMask? parentMask;

    protected override void Awake()
    {
        if (transform is not RectTransform) sceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => UIUpdate.MarkDrawOrderDirty();
    protected override void OnDisable() => UIUpdate.MarkDrawOrderDirty();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !isActiveAndEnabled || rectTransform == null || RectUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);

    /// <summary>The clip rectangle in the space <paramref name="worldToSpace"/> maps to: this mask's rectangle cut by the masks above.</summary>
    public Rect GetClipRect(Matrix4x4 worldToSpace)
    {
        var r = ClipOf(this, worldToSpace);
        for (var m = parentMask; m != null; m = m.parentMask)
        {
            if (!Exists(m) || !m.isActiveAndEnabled) continue;
            var o = ClipOf(m, worldToSpace);
            r = Rect.MinMaxRect(MathF.Max(r.xMin, o.xMin), MathF.Max(r.yMin, o.yMin), MathF.Min(r.xMax, o.xMax), MathF.Min(r.yMax, o.yMax));
            if (r.width < 0 || r.height < 0) return new Rect(r.x, r.y, 0, 0);
        }
        return r;
    }

    static Rect ClipOf(RectMask m, Matrix4x4 toRoot)
    {
        if (m.transform is not RectTransform rt) return default;
        rt.GetWorldCorners(g_corners);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(g_corners[i], toRoot);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}
