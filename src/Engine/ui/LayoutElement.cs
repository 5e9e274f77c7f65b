namespace Engine.UI;

using Engine.Core;

/// <summary>Sizes an element reports to the layout (negative: no opinion).</summary>
public interface ILayoutElement
{
    float preferredWidth { get; }
    float preferredHeight { get; }
}

/// <summary>Overrides the sizes an object reports to layout groups, or takes it out of the layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    bool m_ignoreLayout;
    float m_preferredWidth = -1, m_preferredHeight = -1;

    public bool ignoreLayout { get => m_ignoreLayout; set { m_ignoreLayout = value; Dirty(); } }
    public float preferredWidth { get => m_preferredWidth; set { m_preferredWidth = value; Dirty(); } }
    public float preferredHeight { get => m_preferredHeight; set { m_preferredHeight = value; Dirty(); } }

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();

    void Dirty()
    {
        if (Exists(this)) LayoutUtility.MarkParentDirty(transform);
    }
}

/// <summary>Reads the layout sizes of objects.</summary>
public static class LayoutUtility
{
    /// <summary>The preferred size along an axis (0 width, 1 height): the largest opinion of the object's elements, a layout element's own value winning.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => Get(rt, axis);

    static float Get(RectTransform rt, int axis)
    {
        var result = -1f;
        var list = rt.sceneObject.componentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || list[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            var v = axis == 0 ? e.preferredWidth : e.preferredHeight;
            if (b is LayoutElement && v >= 0) return v;
            result = Math.Max(result, v);
        }
        return result;
    }

    internal static bool IgnoresLayout(RectTransform rt)
    {
        var le = rt.sceneObject.GetComponent<LayoutElement>();
        return le != null && le.isActiveAndEnabled && le.ignoreLayout;
    }

    internal static void MarkParentDirty(Transform t)
    {
        var p = t.parent;
        if (p == null) return;
        p.sceneObject.GetComponent<LayoutGroup>()?.SetDirty();
        var self = t.sceneObject.GetComponent<ContentSizeFitter>();
        self?.SetDirty();
    }
}
