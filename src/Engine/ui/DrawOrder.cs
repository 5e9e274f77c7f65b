/*
 * Rebuild flattens the live canvases into one list of graphics and writes each graphic's index
 * there to its depth. Walk descends from each active root canvas, opening units through NewUnit
 * and stamping inherited alpha, mask and canvas on graphics; depths are handed out only after
 * Compare has ordered the units. Unit objects are pooled: Clear moves them to the spare list and
 * NewUnit takes them back.
 */
namespace Engine.UI;

using Engine.Core;

/// <summary>
/// The drawing order of all canvases: units (root canvases and nested canvases with their own sorting) sorted
/// by overlay last, camera depth, sorting order and then discovery; inside a unit graphics follow the hierarchy
/// depth first, an object before its children. The walk also gathers canvas-group alpha and clipping masks.
/// </summary>
internal sealed class DrawOrder
{
    internal sealed class Unit
    {
        public Canvas canvas = null!;
        public readonly List<Graphic> graphics = new();
        public int discovery;
        /// <summary>
        /// Index of this unit's first graphic in the flat list; the unit covers first to first +
        /// graphics.Count - 1.
        /// </summary>
        public int first;
        /// <summary>The canvas's layer when its batch was last filled.</summary>
        public int layer = -1;
    }

    readonly List<Unit> m_units = new();
    readonly List<Unit> m_spare = new();
    readonly List<Graphic> m_graphics = new();
    int m_discovery;

    public IReadOnlyList<Unit> units => m_units;
    public IReadOnlyList<Graphic> graphics => m_graphics;

    public void Clear()
    {
        foreach (var u in m_units) { u.graphics.Clear(); m_spare.Add(u); }
        m_units.Clear();
        m_graphics.Clear();
    }

    public void Rebuild(List<Canvas> canvases)
    {
        // Must run before Clear empties the list, or a graphic the new walk no longer reaches
        // would keep its old depth.
        foreach (var g in m_graphics) if (EngineObject.Exists(g)) g.depth = -1;
        Clear();
        m_discovery = 0;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // Nested canvases are skipped because Walk reaches them from their root.
            if (!EngineObject.Exists(c) || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            Walk(c.transform, NewUnit(c), 1f, null, c);
        }
        // List.Sort is not stable, so Compare needs discovery as its last key to keep ties in walk
        // order.
        m_units.Sort(Compare);
        for (var i = 0; i < m_units.Count; i++)
        {
            var u = m_units[i];
            u.canvas.renderOrder = i;
            u.first = m_graphics.Count;
            foreach (var g in u.graphics)
            {
                g.depth = m_graphics.Count;
                m_graphics.Add(g);
            }
        }
    }

    Unit NewUnit(Canvas c)
    {
        Unit u;
        if (m_spare.Count > 0) { u = m_spare[^1]; m_spare.RemoveAt(m_spare.Count - 1); }
        else u = new Unit();
        u.canvas = c;
        u.layer = -1;
        u.discovery = m_discovery++;
        m_units.Add(u);
        return u;
    }

    void Walk(Transform t, Unit unit, float alpha, RectMask? mask, Canvas unitCanvas)
    {
        var so = t.sceneObject;
        if (!so.activeInHierarchy) return;
        var list = so.componentList;
        RectMask? ownMask = null;
        for (var i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                // The canvas that opened the current unit is excluded, otherwise a root could open
                // a second one.
                case Canvas c when !c.IsDestroyed && c != unitCanvas:
                    // A disabled nested canvas drops its whole subtree, its own graphics included,
                    // as none are collected yet.
                    if (!c.enabled) return;
                    if (c.overrideSorting) { unit = NewUnit(c); unitCanvas = c; }
                    break;
                case CanvasGroup g when g.isActiveAndEnabled:
                    // Under a parent alpha of 0.5, a group of 0.5 gives 0.25, or 0.5 when it
                    // ignores parent groups.
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                case RectMask m when m.isActiveAndEnabled:
                    ownMask = m;
                    break;
            }
        }
        // A second pass, so a canvas or group listed after a graphic on the same object still
        // applies to it.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Graphic gr || !gr.isActiveAndEnabled) continue;
            gr.groupAlpha = alpha;
            // This is the inherited mask; a mask on the same object clips only descendants.
            gr.clipMask = gr is MaskableGraphic { maskable: true } ? mask : null;
            gr.sortCanvas = unitCanvas;
            unit.graphics.Add(gr);
        }
        if (ownMask != null) { ownMask.parentMask = mask; mask = ownMask; }
        for (var i = 0; i < t.childCount; i++) Walk(t.GetChild(i), unit, alpha, mask, unitCanvas);
    }

    static int Compare(Unit a, Unit b)
    {
        var ra = a.canvas.rootCanvas; var rb = b.canvas.rootCanvas;
        // Camera and depth come from the root canvas, sortingOrder from the unit's own, so a
        // nested canvas at -1 sorts before its root at 0.
        var oa = ra.eventCamera == null ? 1 : 0; var ob = rb.eventCamera == null ? 1 : 0;
        if (oa != ob) return oa.CompareTo(ob);
        var da = ra.eventCamera?.depth ?? 0f; var db = rb.eventCamera?.depth ?? 0f;
        if (da != db) return da.CompareTo(db);
        var sa = a.canvas.sortingOrder; var sb = b.canvas.sortingOrder;
        if (sa != sb) return sa.CompareTo(sb);
        return a.discovery.CompareTo(b.discovery);
    }
}
