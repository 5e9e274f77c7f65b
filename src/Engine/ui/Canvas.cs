using System.Numerics;

namespace Engine.UI;

using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

/// <summary>How a root canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything; one canvas unit is one screen pixel before scaling.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in front of <see cref="Canvas.worldCamera"/> at <see cref="Canvas.planeDistance"/>, filling its view.</summary>
    ScreenSpaceCamera,
    /// <summary>An object in the world; its rect transform is left alone.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a piece of UI. A root canvas sizes its rectangle to the screen divided by its scale factor,
/// which maps the reference resolution onto the screen by width, height or a blend of both.
/// Nested canvases draw with their parent unless <see cref="overrideSorting"/> gives them their own order.
/// </summary>
public sealed class Canvas : UIBehaviour, ISortingHost
{
    RenderMode m_renderMode = RenderMode.ScreenSpaceCamera;
    Camera? m_worldCamera;
    int m_sortingOrder;
    bool m_overrideSorting;
    float m_scaleFactor = 1f;

    /// <summary>Runs the UI's layout and mesh rebuilds now instead of at the frame's layout step.</summary>
    public static void ForceUpdateCanvases() => UIUpdate.Step();

    public RenderMode renderMode { get => m_renderMode; set { m_renderMode = value; UIUpdate.MarkDrawOrderDirty(); } }
    /// <summary>The camera of camera mode (the UI camera); without one the canvas acts as an overlay.</summary>
    public Camera? worldCamera { get => m_worldCamera; set { m_worldCamera = value; UIUpdate.MarkDrawOrderDirty(); } }
    public float planeDistance { get; set; } = 100f;

    /// <summary>Design resolution of the UI, in canvas units.</summary>
    public Vector2 referenceResolution { get; set; } = new(720f, 1280f);
    /// <summary>Scale to the reference resolution; when off the scale factor is 1.</summary>
    public bool scaleWithScreenSize { get; set; } = true;
    /// <summary>0 matches the width, 1 the height, values between blend the two (logarithmically).</summary>
    public float matchWidthOrHeight { get; set; }

    public int sortingOrder
    {
        get => isRootCanvas || m_overrideSorting ? m_sortingOrder : rootCanvas.sortingOrder;
        set { if (m_sortingOrder == value) return; m_sortingOrder = value; UIUpdate.MarkDrawOrderDirty(); }
    }

    public bool overrideSorting
    {
        get => m_overrideSorting;
        set { if (m_overrideSorting == value) return; m_overrideSorting = value; UIUpdate.MarkDrawOrderDirty(); }
    }

    /// <summary>Canvas units to screen pixels; nested canvases share their root's.</summary>
    public float scaleFactor => isRootCanvas ? m_scaleFactor : rootCanvas.scaleFactor;

    public bool isRootCanvas => parentCanvas == null;

    /// <summary>The nearest enabled canvas above this one, if any.</summary>
    public Canvas? parentCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.sceneObject.GetComponent<Canvas>();
                if (c != null && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = parentCanvas; p != null; p = p.parentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The camera events and rendering use: null for an overlay.</summary>
    /// <summary>The camera of a camera canvas, which renderers inside it draw with in sorting order.</summary>
    Camera? ISortingHost.sortingCamera => isActiveAndEnabled ? eventCamera : null;

    public Camera? eventCamera
    {
        get
        {
            var root = rootCanvas;
            return root.m_renderMode == RenderMode.ScreenSpaceOverlay || !Exists(root.m_worldCamera) ? null : root.m_worldCamera;
        }
    }

    /// <summary>The place of this canvas in the drawing order (0 is drawn first).</summary>
    public int renderOrder { get; internal set; }

    protected override void Awake()
    {
        if (transform is not RectTransform) sceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        UIUpdate.AddCanvas(this);
        UpdateRootLayout();
        NotifyHierarchy();
    }

    protected override void OnDisable()
    {
        UIUpdate.RemoveCanvas(this);
        NotifyHierarchy();
    }

    protected internal override void OnTransformParentChanged() => UIUpdate.MarkDrawOrderDirty();

    void NotifyHierarchy()
    {
        UIUpdate.MarkDrawOrderDirty();
        Broadcast(transform, static b => b.OnCanvasHierarchyChanged());
    }

    /// <summary>The scale that maps the reference resolution onto a screen of this size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (!scaleWithScreenSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        var logW = MathF.Log2(screenWidth / referenceResolution.X);
        var logH = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, Mathf.LerpUnclamped(logW, logH, Mathf.Clamp01(matchWidthOrHeight)));
    }

    /// <summary>Fits a root canvas to its screen or camera; called every layout step, changes only what differs.</summary>
    internal void UpdateRootLayout()
    {
        if (!isRootCanvas || m_renderMode == RenderMode.WorldSpace || transform is not RectTransform rt) return;
        var cam = eventCamera;
        float pw = cam?.pixelWidth ?? Screen.width, ph = cam?.pixelHeight ?? Screen.height;
        var scaleFactor = ScaleFor(pw, ph);
        if (scaleFactor != m_scaleFactor)
        {
            // Texts rasterise at the new pixel size.
            m_scaleFactor = scaleFactor;
            Broadcast(transform, static b => b.OnCanvasHierarchyChanged());
        }
        var size = new Vector2(pw, ph) / m_scaleFactor;
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.Zero) rt.anchorMax = Vector2.Zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;

        Vector3 position; Quaternion rotation; float unit;
        if (cam == null)
        {
            position = new Vector3(pw / 2f, ph / 2f, 0f);
            rotation = Quaternion.Identity;
            unit = 1f;
        }
        else
        {
            var ct = cam.transform;
            position = ct.position + ct.forward * planeDistance;
            rotation = ct.rotation;
            var viewHeight = cam.orthographic ? cam.orthographicSize * 2f : 2f * planeDistance * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2f);
            unit = viewHeight / ph;
        }
        var scale = new Vector3(unit * m_scaleFactor);
        if (rt.localScale != scale) rt.localScale = scale;
        if (Quaternion.Dot(rt.rotation, rotation) < 0.999999f) rt.rotation = rotation;
        if (Vector3.DistanceSquared(rt.position, position) > 1e-8f) rt.position = position;
    }
}
