using System.Numerics;

namespace Engine.UI;

using Engine.Core;
using Engine.Maths;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (fractions of the parent's rectangle), a pivot
/// (fraction of its own rectangle), the pivot's offset from the anchor point and the size beyond the anchors.
/// The local position follows from these and the parent's rectangle; setting the local position moves the anchored position.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    Vector2 m_anchorMin = new(0.5f, 0.5f);
    Vector2 m_anchorMax = new(0.5f, 0.5f);
    Vector2 m_pivot = new(0.5f, 0.5f);
    Vector2 m_anchoredPosition;
    Vector2 m_sizeDelta = new(100f, 100f);
    Rect m_rect = new(-50f, -50f, 100f, 100f);
    Transform? m_knownParent;
    bool m_applying;

    /// <summary>Counts changes of this rectangle's size or pivot.</summary>
    internal int rectVersion { get; private set; }

    public Vector2 anchorMin { get => m_anchorMin; set { if (m_anchorMin == value) return; m_anchorMin = value; Apply(); } }
    public Vector2 anchorMax { get => m_anchorMax; set { if (m_anchorMax == value) return; m_anchorMax = value; Apply(); } }
    public Vector2 pivot { get => m_pivot; set { if (m_pivot == value) return; m_pivot = value; Apply(); } }
    public Vector2 anchoredPosition { get => m_anchoredPosition; set { if (m_anchoredPosition == value) return; m_anchoredPosition = value; Apply(); } }
    public Vector2 sizeDelta { get => m_sizeDelta; set { if (m_sizeDelta == value) return; m_sizeDelta = value; Apply(); } }

    public Vector3 anchoredPosition3D
    {
        get => new(m_anchoredPosition, localPosition.Z);
        set { m_anchoredPosition = new Vector2(value.X, value.Y); Apply(value.Z); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_anchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            var d = value - offsetMin;
            m_sizeDelta -= d;
            m_anchoredPosition += d * (Vector2.One - m_pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            var d = value - offsetMax;
            m_sizeDelta += d;
            m_anchoredPosition += d * m_pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in local space (the pivot is the origin).</summary>
    public Rect rect => m_rect;

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = m_rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        var i = (int)axis;
        var sd = m_sizeDelta;
        if (i == 0) sd.X = size - parentSize.X * (m_anchorMax.X - m_anchorMin.X);
        else sd.Y = size - parentSize.Y * (m_anchorMax.Y - m_anchorMin.Y);
        sizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent and places the rectangle <paramref name="inset"/> from it with <paramref name="size"/>.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var horizontal = edge is Edge.Left or Edge.Right;
        var end = edge is Edge.Right or Edge.Top;
        var anchor = end ? 1f : 0f;
        var aMin = m_anchorMin; var aMax = m_anchorMax; var sd = m_sizeDelta; var ap = m_anchoredPosition;
        if (horizontal)
        {
            aMin.X = aMax.X = anchor; sd.X = size;
            ap.X = end ? -inset - size * (1f - m_pivot.X) : inset + size * m_pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = anchor; sd.Y = size;
            ap.Y = end ? -inset - size * (1f - m_pivot.Y) : inset + size * m_pivot.Y;
        }
        m_anchorMin = aMin; m_anchorMax = aMax; m_sizeDelta = sd; m_anchoredPosition = ap;
        Apply();
    }

    /// <summary>Re-applies the layout; for a parent whose rectangle is set from outside (a root canvas).</summary>
    public void ForceUpdateRectTransforms() => Apply();

    Rect ParentRect() => parent is RectTransform p ? p.m_rect : default;

    Vector2 AnchorReference(Rect pr) =>
        pr.position + pr.size * (m_anchorMin + (m_anchorMax - m_anchorMin) * m_pivot);

    void Apply() => Apply(localPosition.Z);

    void Apply(float z)
    {
        var pr = ParentRect();
        var size = pr.size * (m_anchorMax - m_anchorMin) + m_sizeDelta;
        var pos = AnchorReference(pr) + m_anchoredPosition;
        var newRect = new Rect(-m_pivot * size, size);
        var target = new Vector3(pos, z);
        if (localPosition != target)
        {
            m_applying = true;
            try { localPosition = target; }
            finally { m_applying = false; }
        }
        if (newRect != m_rect)
        {
            m_rect = newRect;
            rectVersion++;
            DimensionsChanged();
        }
    }

    void DimensionsChanged()
    {
        var list = sceneObject.componentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is UIBehaviour b && !b.IsDestroyed) b.OnRectTransformDimensionsChange();
        for (var i = 0; i < childCount; i++)
            if (GetChild(i) is RectTransform child) child.Apply();
    }

    protected override void OnTransformChanged()
    {
        // A local position set from outside (a tween, a script) moves the anchored position with it.
        if (m_applying || parent != m_knownParent) return;
        m_anchoredPosition = new Vector2(localPosition.X, localPosition.Y) - AnchorReference(ParentRect());
    }

    protected override void OnParentChanged(bool worldPositionStays)
    {
        m_knownParent = parent;
        if (worldPositionStays) m_anchoredPosition = new Vector2(localPosition.X, localPosition.Y) - AnchorReference(ParentRect());
        Apply();
        Broadcast(this, static b => b.OnTransformParentChanged());
        UIUpdate.MarkDrawOrderDirty();
    }

    protected override void OnSiblingOrderChanged() => UIUpdate.MarkDrawOrderDirty();

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        m_knownParent = parent;
        m_anchoredPosition = new Vector2(localPosition.X, localPosition.Y) - AnchorReference(ParentRect());
        Apply();
    }

    static void Broadcast(Transform t, Action<UIBehaviour> call) => UIBehaviour.Broadcast(t, call);
}
