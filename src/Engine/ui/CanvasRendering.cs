using System.Numerics;

namespace Engine.UI;

using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

/// <summary>
/// Hands the UI to the renderer: one <see cref="CanvasBatch"/> per root canvas and sorting order, filled in
/// drawing order with every visible graphic's mesh (in the root canvas's space for camera canvases, in screen
/// pixels for overlays), colours times tint and canvas-group alpha, and the clip rectangle of its masks.
/// Batches are refilled only when something drawn or a graphic's transform changed.
/// </summary>
internal static class CanvasRendering
{
    sealed class Slot
    {
        public CanvasBatch batch = null!;
        public Canvas root = null!;
        public int sortingOrder;
        public int layer;
        public bool used;
    }

    static readonly List<Slot> g_slots = new();
    static readonly List<Graphic> g_changed = new();
    static int g_builtVersion = -1;

    /// <summary>Counts batch refills; for tests and benchmarks.</summary>
    public static int refillCount { get; private set; }

    /// <summary>A graphic's mesh or tint changed: it is rewritten in its batch, or the batches refill.</summary>
    public static void MarkChanged(Graphic g)
    {
        if (g.batchChangeQueued) return;
        g.batchChangeQueued = true;
        g_changed.Add(g);
    }

    /// <summary>
    /// Refills every batch after a change of order, material or canvas-group alpha; otherwise rewrites in place
    /// the graphics whose mesh, tint or placement changed, falling back to a refill when one no longer fits its entry.
    /// </summary>
    public static void Refresh()
    {
        var order = UIUpdate.drawOrder;
        var full = g_builtVersion != UIUpdate.batchVersion || LayerChanged();
        if (!full)
        {
            for (var i = 0; i < order.Count; i++)
                if (order[i].batchedTransformVersion != order[i].transform.changeVersion) MarkChanged(order[i]);
            for (var i = 0; i < g_changed.Count && !full; i++)
                if (EngineObject.Exists(g_changed[i]) && g_changed[i].depth >= 0) full = !TryRewrite(g_changed[i]);
        }
        foreach (var g in g_changed) g.batchChangeQueued = false;
        g_changed.Clear();
        if (!full) return;
        g_builtVersion = UIUpdate.batchVersion;
        refillCount++;
        Fill();
    }

    // A window hidden by moving its canvas to another layer changes nothing else that is drawn.
    static bool LayerChanged()
    {
        var units = UIUpdate.units;
        for (var u = 0; u < units.Count; u++)
            if (units[u].layer != units[u].canvas.sceneObject.layer) return true;
        return false;
    }

    static void Fill()
    {
        foreach (var s in g_slots) { s.used = false; s.batch.Clear(); }
        var units = UIUpdate.units;
        for (var u = 0; u < units.Count; u++)
        {
            var unit = units[u];
            var root = unit.canvas.rootCanvas;
            // Each batch draws on the layer of its own canvas, so a camera's culling mask can leave one window out.
            unit.layer = unit.canvas.sceneObject.layer;
            var slot = SlotFor(root, unit.canvas.sortingOrder, unit.layer);
            var cam = root.eventCamera;
            var worldToSpace = cam == null ? Matrix4x4.Identity : root.transform.worldToLocalMatrix;
            slot.batch.camera = cam;
            slot.batch.localToWorld = cam == null ? Matrix4x4.Identity : root.transform.localToWorldMatrix;
            foreach (var g in unit.graphics) Add(slot.batch, g, worldToSpace);
        }
        // A batch nothing filled belongs to a canvas that was destroyed, hidden or moved to another sorting
        // order: it goes with its mesh, so windows opened and closed all day leave nothing behind.
        for (var i = g_slots.Count - 1; i >= 0; i--)
        {
            if (g_slots[i].used) continue;
            g_slots[i].batch.Dispose();
            g_slots.RemoveAt(i);
        }
    }

    static Slot SlotFor(Canvas root, int sortingOrder, int layer)
    {
        foreach (var s in g_slots)
            if (s.root == root && s.sortingOrder == sortingOrder && s.layer == layer)
            {
                s.used = true;
                return s;
            }
        var slot = new Slot { batch = new CanvasBatch(root.name), root = root, sortingOrder = sortingOrder, layer = layer, used = true };
        slot.batch.sortingOrder = sortingOrder;
        slot.batch.layer = layer;
        g_slots.Add(slot);
        return slot;
    }

    /// <summary>What a graphic would add to its batch now, or false when it adds nothing (empty, transparent, clipped away).</summary>
    static bool Prepare(Graphic g, Matrix4x4 worldToSpace, out Rect? clip, out Material? material, out Texture? texture)
    {
        g.batchedTransformVersion = g.transform.changeVersion;
        clip = null; material = null; texture = null;
        var mesh = g.mesh;
        if (mesh.vertices.Count == 0 || mesh.indices.Count == 0) return false;
        var tint = g.canvasTint;
        var alpha = tint.a * g.groupAlpha;
        if (alpha <= 0f) return false;
        if (g.clipMask != null && EngineObject.Exists(g.clipMask))
        {
            var r = g.clipMask.GetClipRect(worldToSpace);
            if (r.width <= 0 || r.height <= 0) return false;
            clip = r;
        }
        var cache = g.batchCache ??= new BatchCache();
        // Transform change counts include the ancestors', so an unchanged count and space mean unchanged placement.
        var version = g.transform.changeVersion;
        if (cache.meshVersion != mesh.version || cache.transformVersion != version || cache.space != worldToSpace || cache.tint != tint || cache.alpha != alpha)
            cache.Fill(mesh, g.transform.localToWorldMatrix * worldToSpace, tint, alpha, version, worldToSpace);
        var m = g.materialForRendering;
        material = ReferenceEquals(m, Graphic.defaultGraphicMaterial) ? null : m;
        texture = g.mainTexture;
        return true;
    }

    static void Add(CanvasBatch batch, Graphic g, Matrix4x4 worldToSpace)
    {
        var entry = g.batchEntry ??= new BatchEntry();
        entry.batch = null;
        if (!Prepare(g, worldToSpace, out var clip, out var material, out var texture)) return;
        var cache = g.batchCache!;
        int n = g.mesh.vertices.Count, k = g.mesh.indices.Count;
        entry.batch = batch; entry.space = worldToSpace; entry.vertexStart = batch.vertexCount; entry.indexStart = batch.indexCount;
        entry.vertexCount = n; entry.indexCount = k; entry.clip = clip; entry.material = material; entry.texture = texture;
        batch.Add(cache.positions.AsSpan(0, n), cache.colors.AsSpan(0, n), cache.uvs.AsSpan(0, n), cache.indices.AsSpan(0, k), material, texture, clip);
    }

    /// <summary>Rewrites a graphic's entry in place; false when it does not fit the entry any more.</summary>
    static bool TryRewrite(Graphic g)
    {
        var entry = g.batchEntry;
        if (entry == null) return false;
        var present = Prepare(g, entry.space, out var clip, out var material, out var texture);
        // Absent before (empty, transparent, clipped away) and still absent: nothing to write.
        if (entry.batch == null || !present) return entry.batch == null && !present;
        int n = g.mesh.vertices.Count, k = g.mesh.indices.Count;
        if (n != entry.vertexCount || k != entry.indexCount || clip != entry.clip || !ReferenceEquals(material, entry.material) || !ReferenceEquals(texture, entry.texture))
            return false;
        var cache = g.batchCache!;
        return entry.batch.Overwrite(entry.vertexStart, entry.indexStart, cache.positions.AsSpan(0, n), cache.colors.AsSpan(0, n), cache.uvs.AsSpan(0, n), cache.indices.AsSpan(0, k));
    }

    internal static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed) array = new T[Math.Max(needed, array.Length * 2)];
    }

    public static void Reset()
    {
        foreach (var s in g_slots) s.batch.Dispose();
        g_slots.Clear();
        foreach (var g in g_changed) g.batchChangeQueued = false;
        g_changed.Clear();
        g_builtVersion = -1;
        refillCount = 0;
    }
}

/// <summary>A graphic's mesh in its batch's space, kept until the mesh, the placement or the tint changes.</summary>
internal sealed class BatchCache
{
    public Vector3[] positions = Array.Empty<Vector3>();
    public Color32[] colors = Array.Empty<Color32>();
    public Vector2[] uvs = Array.Empty<Vector2>();
    public int[] indices = Array.Empty<int>();
    public int meshVersion = -1;
    public int transformVersion = -1;
    public Matrix4x4 space;
    public Color tint;
    public float alpha;

    public void Fill(UIMesh mesh, Matrix4x4 m, Color tint, float alpha, int transformVersion, Matrix4x4 space)
    {
        meshVersion = mesh.version; this.transformVersion = transformVersion; this.space = space; this.tint = tint; this.alpha = alpha;
        var n = mesh.vertices.Count;
        CanvasRendering.Grow(ref positions, n); CanvasRendering.Grow(ref colors, n); CanvasRendering.Grow(ref uvs, n);
        CanvasRendering.Grow(ref indices, mesh.indices.Count);
        var plain = tint.r == 1f && tint.g == 1f && tint.b == 1f && alpha == 1f;
        for (var i = 0; i < n; i++)
        {
            var v = mesh.vertices[i];
            positions[i] = Vector3.Transform(v.position, m);
            uvs[i] = new Vector2(v.uv0.X, v.uv0.Y);
            var c = v.color;
            colors[i] = plain ? c : new Color32(Mul(c.r, tint.r), Mul(c.g, tint.g), Mul(c.b, tint.b), Mul(c.a, alpha));
        }
        for (var i = 0; i < mesh.indices.Count; i++) indices[i] = mesh.indices[i];
    }

    static byte Mul(byte b, float k) => (byte)Math.Clamp((int)MathF.Round(b * k), 0, 255);
}

/// <summary>Where a graphic's mesh sits in its batch, so a change of the same size can be written in place.</summary>
internal sealed class BatchEntry
{
    public CanvasBatch? batch;
    public Matrix4x4 space;
    public int vertexStart, indexStart, vertexCount, indexCount;
    public Rect? clip;
    public Material? material;
    public Texture? texture;
}
