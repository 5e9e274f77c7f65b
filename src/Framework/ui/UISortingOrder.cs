using System.Collections;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Framework.UI;

/// <summary>
/// Keeps something a window's canvas does not draw (particles, skeletons, a nested canvas) at the window's
/// sorting order plus <c>m_offset</c>, so it draws just above the window's own graphics.
/// </summary>
public abstract class UISortingOrder : Behaviour
{
    protected UIBase? m_ui;
    protected int m_offset = 1;

    public UIBase? ui => m_ui;
    public int offset => m_offset;

    protected override void Start()
    {
        if (m_ui != null) return;
        m_ui = GetComponentInParent<UIBase>();
        if (m_ui != null) SetSortingOrder(m_ui.sortingOrder);
    }

    // Re-enabled while the window moved: catch up with its order once the frame's placing is done.
    protected override void OnEnable()
    {
        if (m_ui != null) StartRoutine(ApplyAtEndOfFrame());
    }

    IEnumerator ApplyAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        if (Exists(m_ui)) SetSortingOrder(m_ui!.sortingOrder);
    }

    public abstract void SetSortingOrder(int order);
}

/// <summary>A nested canvas that sorts on its own at the window's order plus the offset.</summary>
public sealed class UIChildSortingOrder : UISortingOrder
{
    Canvas? m_canvas;

    protected override void Start()
    {
        base.Start();
        m_canvas = GetComponent<Canvas>() ?? sceneObject.AddComponent<Canvas>();
        m_canvas.overrideSorting = true;
        if (m_ui == null) return;
        m_ui.AddSortingOrder(this);
        SetSortingOrder(m_ui.sortingOrder);
    }

    public override void SetSortingOrder(int order)
    {
        if (Exists(m_canvas)) m_canvas!.sortingOrder = order + m_offset;
    }
}

/// <summary>The renderers below it (particle emitters and the like) draw at the window's order plus the offset.</summary>
public class UIParticleSortingOrder : UISortingOrder
{
    protected Renderer[]? m_renders;

    // Only a window base set in the template is known this early; one found at start is applied once.
    protected override void Awake()
    {
        CollectRenderers();
        m_ui?.AddSortingOrder(this);
    }

    protected void CollectRenderers() => m_renders = GetComponentsInChildren<Renderer>(true);

    public override void SetSortingOrder(int order)
    {
        if (m_renders == null)
        {
            CollectRenderers();
            if (m_renders == null || m_renders.Length == 0) return;
        }
        foreach (var r in m_renders)
            if (Exists(r)) r.sortingOrder = order + m_offset;
    }
}

/// <summary>As the particle variant, for skeletal animations; <see cref="UpdateSorting"/> picks up renderers added later.</summary>
public sealed class UIMorduSortingOrder : UIParticleSortingOrder
{
    public void UpdateSorting()
    {
        CollectRenderers();
        if (m_ui == null) return;
        m_ui.AddSortingOrder(this);
        SetSortingOrder(m_ui.sortingOrder);
    }
}
