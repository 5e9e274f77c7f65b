namespace Engine.UI;

using Engine.Core;

/// <summary>Something that arranges rect transforms in the layout step (layout groups, size fitters).</summary>
internal interface ILayoutController
{
    void SetLayout();
    bool layoutQueued { get; set; }
}

/// <summary>
/// The UI's part of the frame, in the layout phase: fit root canvases to the screen, advance colour fades,
/// run queued layouts, rebuild the meshes of dirty graphics and, when the hierarchy changed, the drawing order.
/// An idle frame walks only the canvases and allocates nothing.
/// </summary>
internal static class UIUpdate
{
    static readonly List<Canvas> g_canvases = new();
    static readonly List<Graphic> g_graphicQueue = new();
    static readonly List<Graphic> g_rebuilding = new();
    static readonly List<ILayoutController> g_layoutQueue = new();
    static readonly List<ILayoutController> g_layouting = new();
    static readonly List<Graphic> g_fades = new();
    static readonly DrawOrder g_drawOrder = new();
    static bool g_drawOrderDirty = true;

    /// <summary>Changes whenever anything drawn changed: meshes, materials, tints, order.</summary>
    public static int batchVersion { get; private set; }

    /// <summary>Graphics in drawing order across all canvases (first drawn first).</summary>
    public static IReadOnlyList<Graphic> drawOrder
    {
        get { if (g_drawOrderDirty) RebuildDrawOrder(); return g_drawOrder.graphics; }
    }

    /// <summary>Drawing units (a root canvas or a canvas with its own sorting) in drawing order.</summary>
    public static IReadOnlyList<DrawOrder.Unit> units
    {
        get { if (g_drawOrderDirty) RebuildDrawOrder(); return g_drawOrder.units; }
    }

    /// <summary>Counts mesh builds; for tests and benchmarks.</summary>
    public static int meshBuildCount { get; private set; }

    public static void AddCanvas(Canvas c)
    {
        if (!g_canvases.Contains(c)) g_canvases.Add(c);
    }

    public static void RemoveCanvas(Canvas c) => g_canvases.Remove(c);

    /// <summary>Enabled canvases and queued work; for tests that look for leaks.</summary>
    internal static (int canvases, int graphicsQueued, int layoutsQueued, int fades) counts =>
        (g_canvases.Count, g_graphicQueue.Count, g_layoutQueue.Count, g_fades.Count);

    public static void QueueGraphic(Graphic g)
    {
        if (g.queued) return;
        g.queued = true;
        g_graphicQueue.Add(g);
    }

    public static void QueueLayout(ILayoutController c)
    {
        if (c.layoutQueued) return;
        c.layoutQueued = true;
        g_layoutQueue.Add(c);
    }

    public static void AddFade(Graphic g)
    {
        g_fades.Add(g);
    }

    public static void MarkDrawOrderDirty()
    {
        g_drawOrderDirty = true;
        batchVersion++;
    }

    public static void MarkBatchesDirty() => batchVersion++;

    /// <summary>Runs the layout step now (tests and tools call it outside a frame).</summary>
    public static void Step()
    {
        for (var i = 0; i < g_canvases.Count; i++)
        {
            var c = g_canvases[i];
            if (EngineObject.Exists(c)) c.UpdateRootLayout();
        }
        StepFades();
        RunLayouts();
        RebuildGraphics();
        if (g_drawOrderDirty) RebuildDrawOrder();
        CanvasRendering.Refresh();
    }

    static void StepFades()
    {
        for (var i = g_fades.Count - 1; i >= 0; i--)
        {
            var g = g_fades[i];
            if (!EngineObject.Exists(g) || !g.fading || !g.StepFade()) { g.fading = false; g_fades.RemoveAt(i); }
        }
    }

    static void RunLayouts()
    {
        // A layout may dirty another (a fitter resizing a group's parent); a few passes settle it.
        for (var pass = 0; pass < 8 && g_layoutQueue.Count > 0; pass++)
        {
            g_layouting.Clear();
            g_layouting.AddRange(g_layoutQueue);
            g_layoutQueue.Clear();
            g_layouting.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
            foreach (var c in g_layouting)
            {
                c.layoutQueued = false;
                if (c is Behaviour b && b.isActiveAndEnabled)
                {
                    try { c.SetLayout(); }
                    catch (Exception e) { Log.Exception(e); }
                }
            }
        }
        g_layouting.Clear();
    }

    static int Depth(ILayoutController c)
    {
        var d = 0;
        if (c is Component comp && EngineObject.Exists(comp))
            for (var t = comp.transform.parent; t != null; t = t.parent) d++;
        return d;
    }

    static void RebuildGraphics()
    {
        // Rebuilding may queue others (texts told their font atlas grew); a few passes settle it.
        for (var pass = 0; pass < 4 && g_graphicQueue.Count > 0; pass++) RebuildQueued();
    }

    static void RebuildQueued()
    {
        g_rebuilding.Clear();
        g_rebuilding.AddRange(g_graphicQueue);
        g_graphicQueue.Clear();
        for (var i = 0; i < g_rebuilding.Count; i++)
        {
            var g = g_rebuilding[i];
            g.queued = false;
            if (!EngineObject.Exists(g) || !g.IsActive()) continue;
            try
            {
                if (g.verticesDirty) meshBuildCount++;
                g.Rebuild();
            }
            catch (Exception e) { Log.Exception(e); }
        }
        g_rebuilding.Clear();
    }

    static void RebuildDrawOrder()
    {
        g_drawOrderDirty = false;
        g_drawOrder.Rebuild(g_canvases);
        batchVersion++;
    }

    internal static void Reset()
    {
        g_canvases.Clear();
        g_graphicQueue.Clear();
        g_layoutQueue.Clear();
        g_fades.Clear();
        g_drawOrder.Clear();
        g_drawOrderDirty = true;
        meshBuildCount = 0;
        CanvasRendering.Reset();
    }
}
