using System.Numerics;

namespace Engine;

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
        public bool used;
    }

    static readonly List<Slot> g_slots = new();
    static Vector3[] g_positions = new Vector3[256];
    static Color32[] g_colors = new Color32[256];
    static Vector2[] g_uvs = new Vector2[256];
    static int[] g_indices = new int[384];
    static int g_builtVersion = -1;

    /// <summary>Counts batch refills; for tests and benchmarks.</summary>
    public static int refillCount { get; private set; }

    public static void Refresh()
    {
        var order = UIUpdate.drawOrder;
        var changed = g_builtVersion != UIUpdate.batchVersion;
        for (var i = 0; i < order.Count && !changed; i++)
            changed = order[i].batchedTransformVersion != order[i].transform.changeVersion;
        if (!changed) return;
        g_builtVersion = UIUpdate.batchVersion;
        refillCount++;
        Fill();
    }

    static void Fill()
    {
        foreach (var s in g_slots) { s.used = false; s.batch.Clear(); }
        var units = UIUpdate.units;
        for (var u = 0; u < units.Count; u++)
        {
            var unit = units[u];
            var root = unit.canvas.rootCanvas;
            var slot = SlotFor(root, unit.canvas.sortingOrder);
            var cam = root.eventCamera;
            var worldToSpace = cam == null ? Matrix4x4.Identity : root.transform.worldToLocalMatrix;
            slot.batch.camera = cam;
            slot.batch.localToWorld = cam == null ? Matrix4x4.Identity : root.transform.localToWorldMatrix;
            slot.batch.layer = root.sceneObject.layer;
            foreach (var g in unit.graphics) Add(slot.batch, g, worldToSpace);
        }
        foreach (var s in g_slots) s.batch.enabled = s.used;
    }

    static Slot SlotFor(Canvas root, int sortingOrder)
    {
        foreach (var s in g_slots)
            if (s.root == root && s.sortingOrder == sortingOrder)
            {
                s.used = true;
                return s;
            }
        var slot = new Slot { batch = new CanvasBatch(root.name), root = root, sortingOrder = sortingOrder, used = true };
        slot.batch.sortingOrder = sortingOrder;
        g_slots.Add(slot);
        return slot;
    }

    static void Add(CanvasBatch batch, Graphic g, Matrix4x4 worldToSpace)
    {
        g.batchedTransformVersion = g.transform.changeVersion;
        var mesh = g.mesh;
        var n = mesh.vertices.Count;
        if (n == 0 || mesh.indices.Count == 0) return;
        var tint = g.canvasTint;
        var alpha = tint.a * g.groupAlpha;
        if (alpha <= 0f) return;

        Rect? clip = null;
        if (g.clipMask != null && EngineObject.Exists(g.clipMask))
        {
            var r = g.clipMask.GetClipRect(worldToSpace);
            if (r.width <= 0 || r.height <= 0) return;
            clip = r;
        }

        Grow(ref g_positions, n); Grow(ref g_colors, n); Grow(ref g_uvs, n); Grow(ref g_indices, mesh.indices.Count);
        var m = g.transform.localToWorldMatrix * worldToSpace;
        var tintR = tint.r; var tintG = tint.g; var tintB = tint.b;
        var plainColour = tintR == 1f && tintG == 1f && tintB == 1f && alpha == 1f;
        for (var i = 0; i < n; i++)
        {
            var v = mesh.vertices[i];
            g_positions[i] = Vector3.Transform(v.position, m);
            g_uvs[i] = new Vector2(v.uv0.X, v.uv0.Y);
            var c = v.color;
            g_colors[i] = plainColour ? c : new Color32(Mul(c.r, tintR), Mul(c.g, tintG), Mul(c.b, tintB), Mul(c.a, alpha));
        }
        for (var i = 0; i < mesh.indices.Count; i++) g_indices[i] = mesh.indices[i];
        var material = g.materialForRendering;
        batch.Add(g_positions.AsSpan(0, n), g_colors.AsSpan(0, n), g_uvs.AsSpan(0, n), g_indices.AsSpan(0, mesh.indices.Count),
            ReferenceEquals(material, Graphic.defaultGraphicMaterial) ? null : material, g.mainTexture, clip);
    }

    static byte Mul(byte b, float k) => (byte)Math.Clamp((int)MathF.Round(b * k), 0, 255);

    static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed) array = new T[Math.Max(needed, array.Length * 2)];
    }

    public static void Reset()
    {
        foreach (var s in g_slots) s.batch.Dispose();
        g_slots.Clear();
        g_builtVersion = -1;
        refillCount = 0;
    }
}
