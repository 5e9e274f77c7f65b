using System.Numerics;

namespace Engine.UI;

using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

/// <summary>Lets a component veto a raycast hit at a point (holes, click-through areas).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>A component that edits the mesh of the graphic beside it after the graphic built it (outlines, shadows).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>A component that changes the material the graphic beside it draws with (stencil masks).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>
/// Something drawn on a canvas: builds its mesh in local space through a <see cref="VertexHelper"/> when its
/// vertices are marked dirty, and answers raycasts over its rectangle.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    static readonly VertexHelper g_vertexHelper = new();

    Color m_color = Color.white;
    Material? m_material;
    bool m_raycastTarget = true;
    Canvas? m_canvas;
    bool m_canvasKnown;
    Color m_tint = Color.white;
    internal bool verticesDirty = true;
    internal bool materialDirty = true;
    internal bool queued;
    internal readonly UIMesh mesh = new();
    /// <summary>The transform change count when this graphic was last put into a canvas batch.</summary>
    internal int batchedTransformVersion = -1;
    internal BatchCache? batchCache;
    internal bool batchChangeQueued;
    internal BatchEntry? batchEntry;

    /// <summary>The material UI graphics use when none is set ("UI/Default").</summary>
    public static Material defaultGraphicMaterial => Graphics.defaultUIMaterial;

    public virtual Color color { get => m_color; set { if (m_color == value) return; m_color = value; SetVerticesDirty(); } }

    public virtual Material material
    {
        get => m_material ?? defaultMaterial;
        set { if (m_material == value) return; m_material = value; SetMaterialDirty(); }
    }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The material drawn with, after the material modifiers beside the graphic.</summary>
    public virtual Material materialForRendering
    {
        get
        {
            var m = material;
            var list = sceneObject.componentList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is IMaterialModifier modifier && list[i] is Behaviour { isActiveAndEnabled: true }) m = modifier.GetModifiedMaterial(m);
            return m;
        }
    }

    /// <summary>The texture drawn; null draws plain white.</summary>
    public virtual Texture? mainTexture => null;

    public bool raycastTarget { get => m_raycastTarget; set => m_raycastTarget = value; }

    /// <summary>Multiplier of the vertex colours set by colour transitions; not part of the mesh.</summary>
    public Color canvasTint => m_tint;

    /// <summary>The nearest enabled canvas above, or null.</summary>
    public Canvas? canvas
    {
        get
        {
            if (!m_canvasKnown)
            {
                m_canvas = null;
                for (var t = transform; t != null; t = t.parent)
                {
                    var c = t.sceneObject.GetComponent<Canvas>();
                    if (c != null && c.isActiveAndEnabled) { m_canvas = c; break; }
                }
                m_canvasKnown = true;
            }
            return m_canvas;
        }
    }

    /// <summary>Place in the drawing order of all canvases, -1 when not drawn.</summary>
    public int depth { get; internal set; } = -1;

    // Set by the drawing-order walk.
    internal float groupAlpha = 1f;
    internal RectMask? clipMask;
    internal Canvas? sortCanvas;

    // ---- dirty marking ----

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty()
    {
        verticesDirty = true;
        UIUpdate.QueueGraphic(this);
    }

    public virtual void SetMaterialDirty()
    {
        materialDirty = true;
        UIUpdate.QueueGraphic(this);
    }

    /// <summary>Tells layout groups above that this element's preferred size may have changed.</summary>
    public virtual void SetLayoutDirty()
    {
        var parent = transform.parent;
        if (parent == null) return;
        var group = parent.sceneObject.GetComponent<LayoutGroup>();
        if (group != null) group.SetDirty();
    }

    /// <summary>Builds what is dirty now instead of at the layout step.</summary>
    public virtual void Rebuild()
    {
        if (verticesDirty) UpdateGeometry();
        if (materialDirty) { materialDirty = false; UIUpdate.MarkBatchesDirty(); }
    }

    void UpdateGeometry()
    {
        verticesDirty = false;
        var vh = g_vertexHelper;
        vh.Clear();
        if (transform is RectTransform rt && rt.rect.width >= 0 && rt.rect.height >= 0) OnPopulateMesh(vh);
        var list = sceneObject.componentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is IMeshModifier m && list[i] is Behaviour b && b.isActiveAndEnabled) m.ModifyMesh(vh);
        vh.FillMesh(mesh);
        CanvasRendering.MarkChanged(this);
    }

    /// <summary>Fills the mesh; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(0, 1));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(1, 1));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The rectangle, its corners on whole screen pixels when the canvas maps units to pixels.</summary>
    public Rect GetPixelAdjustedRect() => rectTransform?.rect ?? default;

    // ---- colour transitions ----

    Color m_fadeFrom, m_fadeTo;
    float m_fadeElapsed, m_fadeDuration;
    bool m_fadeUnscaled;
    internal bool fading;

    /// <summary>Fades the tint (not <see cref="color"/>) to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.a = m_tint.a;
        if (duration <= 0f || !isActiveAndEnabled) { SetTint(target); fading = false; return; }
        m_fadeFrom = m_tint; m_fadeTo = target; m_fadeElapsed = 0; m_fadeDuration = duration; m_fadeUnscaled = ignoreTimeScale;
        if (!fading) { fading = true; UIUpdate.AddFade(this); }
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var target = m_tint; target.a = alpha;
        CrossFadeColor(target, duration, ignoreTimeScale, true);
    }

    /// <summary>Advances a running fade; false once it is done.</summary>
    internal bool StepFade()
    {
        m_fadeElapsed += m_fadeUnscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        var t = m_fadeDuration <= 0 ? 1f : Mathf.Clamp01(m_fadeElapsed / m_fadeDuration);
        SetTint(Color.Lerp(m_fadeFrom, m_fadeTo, t));
        if (t < 1f) return true;
        fading = false;
        return false;
    }

    void SetTint(Color c)
    {
        if (m_tint == c) return;
        m_tint = c;
        CanvasRendering.MarkChanged(this);
    }

    // ---- raycasts ----

    /// <summary>Whether a raycast at this screen point hits this graphic, asking every filter on it and above it.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var list = t.sceneObject.componentList;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c is not ICanvasRaycastFilter filter || c.IsDestroyed) continue;
                if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
        }
        return CanvasGroup.AllowsRaycast(transform);
    }

    // ---- life cycle ----

    protected override void Awake()
    {
        if (transform is not RectTransform) sceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        m_canvasKnown = false;
        UIUpdate.MarkDrawOrderDirty();
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        UIUpdate.MarkDrawOrderDirty();
        SetLayoutDirty();
    }

    protected internal override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    protected internal override void OnTransformParentChanged()
    {
        m_canvasKnown = false;
        if (isActiveAndEnabled) SetAllDirty();
    }

    protected internal override void OnCanvasHierarchyChanged() => m_canvasKnown = false;
}

/// <summary>A graphic that rectangle masks above it can clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    bool m_maskable = true;

    /// <summary>When off, masks above do not clip this graphic.</summary>
    public bool maskable { get => m_maskable; set { if (m_maskable == value) return; m_maskable = value; UIUpdate.MarkDrawOrderDirty(); } }
}
