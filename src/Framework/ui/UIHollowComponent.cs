using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace Framework.UI;

/// <summary>
/// A dark cover over its own rectangle with a rectangular hole around a target; touches inside the hole pass
/// through to what lies below. The hole is kept as two stored corners in this graphic's local space, and both
/// the picture and the raycast use those corners, so what the player sees is what the input does. The hole
/// follows the target only when <see cref="SetTarget(RectTransform)"/> or <see cref="UpdateTarget"/> is called.
/// </summary>
public class UIHollowComponent : MaskableGraphic, ICanvasRaycastFilter
{
    static readonly Vector3[] g_corners = new Vector3[4];

    RectTransform? m_target;
    Vector3 m_targetMin;
    Vector3 m_targetMax;
    [NonSerialized] bool m_canRefresh = true;
    [NonSerialized] RectTransform? m_cacheTrans;

    public RectTransform? target => m_target;
    public Vector3 targetMin => m_targetMin;
    public Vector3 targetMax => m_targetMax;

    bool hasHole => m_targetMin != Vector3.Zero || m_targetMax != Vector3.Zero;

    protected override void Awake()
    {
        base.Awake();
        m_cacheTrans = rectTransform;
    }

    // A target set in the template gets its hole before the first frame.
    protected override void Start() => RefreshView();

    public void SetTarget(RectTransform? target)
    {
        m_target = target;
        m_canRefresh = true;
        RefreshView();
    }

    public void SetTarget(Vector3 targetMin, Vector3 targetMax)
    {
        // Corners given outright replace any refresh still pending from the template.
        m_canRefresh = false;
        // Corners given in any order make the same hole.
        var min = Vector3.Min(targetMin, targetMax);
        var max = Vector3.Max(targetMin, targetMax);
        if (min == m_targetMin && max == m_targetMax) return;
        m_targetMin = min;
        m_targetMax = max;
        SetVerticesDirty();
    }

    /// <summary>Takes the target's current place (for a target that has moved).</summary>
    public void UpdateTarget()
    {
        m_canRefresh = true;
        RefreshView();
    }

    public void RefreshView()
    {
        if (!m_canRefresh) return;
        m_canRefresh = false;
        if (!Exists(m_target) || m_cacheTrans == null)
        {
            // A destroyed target is no target: the cover closes.
            m_target = null;
            SetTarget(Vector3.Zero, Vector3.Zero);
            return;
        }
        m_target!.GetWorldCorners(g_corners);
        var toLocal = m_cacheTrans.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var corner in g_corners)
        {
            var p = Vector3.Transform(corner, toLocal);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // The hole is flat: a depth offset of the target must not make "no hole" look like a hole.
        min.Z = max.Z = 0;
        SetTarget(min, max);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (!hasHole) { base.OnPopulateMesh(vh); return; }
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var (min, max) = ClampedHole(r);
        Color32 c = color;
        var v = UIVertex.simpleVert;
        v.color = c;
        Add(vh, ref v, r.xMin, r.yMax);
        Add(vh, ref v, r.xMax, r.yMax);
        Add(vh, ref v, r.xMax, r.yMin);
        Add(vh, ref v, r.xMin, r.yMin);
        Add(vh, ref v, min.X, max.Y);
        Add(vh, ref v, max.X, max.Y);
        Add(vh, ref v, max.X, min.Y);
        Add(vh, ref v, min.X, min.Y);
        // A frame of eight triangles around the hole.
        vh.AddTriangle(4, 0, 1); vh.AddTriangle(4, 1, 5);
        vh.AddTriangle(5, 1, 2); vh.AddTriangle(5, 2, 6);
        vh.AddTriangle(6, 2, 3); vh.AddTriangle(6, 3, 7);
        vh.AddTriangle(7, 3, 0); vh.AddTriangle(7, 0, 4);
    }

    static void Add(VertexHelper vh, ref UIVertex v, float x, float y)
    {
        v.position = new Vector3(x, y, 0);
        vh.AddVert(v);
    }

    /// <summary>The hole kept inside the cover, so the frame's triangles never fold over.</summary>
    (Vector2 min, Vector2 max) ClampedHole(Rect r)
    {
        var lo = r.min; var hi = r.max;
        var min = Vector2.Clamp(new Vector2(m_targetMin.X, m_targetMin.Y), lo, hi);
        var max = Vector2.Clamp(new Vector2(m_targetMax.X, m_targetMax.Y), lo, hi);
        return (min, max);
    }

    /// <summary>Takes the touch everywhere but inside the hole that is drawn.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!hasHole || m_cacheTrans == null) return true;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(m_cacheTrans, screenPoint, eventCamera, out var local)) return true;
        var (min, max) = ClampedHole(m_cacheTrans.rect);
        return !(local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y);
    }
}
