using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

/// <summary>One thing a renderer or canvas asks a camera to draw.</summary>
internal struct RenderItem
{
    public object source;
    public Mesh mesh;
    public int indexStart, indexCount;
    public Material material;
    public Matrix4x4 model;
    public PropertyBlock? block;
    public Texture? mainTexture;
    public bool clip;
    public Vector4 clipRect;
    public int sortingOrder;
    /// <summary>Centre of the item in its mesh's space, for the distance to the camera.</summary>
    public Vector3 center;
    /// <summary>Small quads drawn through the dynamic batcher: merged with neighbours of the same material and texture.</summary>
    public bool batchable;
    public Color32 tint;
    /// <summary>UI elements already merged into this item by its canvas (0 counts as one).</summary>
    public int items;
    /// <summary>Which pass of the material's shader this draw is; the list adds the later passes itself.</summary>
    internal int pass;
    /// <summary>Filled by the list: render queue and distance along the view.</summary>
    internal int queue;
    internal float depth;
    /// <summary>Filled by the list: the mesh's version when the item was added, and whether it went to the sorted list.</summary>
    internal int meshVersion;
    internal bool sorted;
}

/// <summary>
/// A camera's draws for one frame: opaque items front to back by queue, then one list of transparent
/// items and canvases by sorting order, queue, back to front, arrival. Neighbouring batchable items of one
/// material, texture and clip merge into a single draw.
/// </summary>
internal sealed class RenderList
{
    // Items stay where they were added; only their indices are sorted, as the items are large.
    readonly List<RenderItem> m_items = new();
    readonly List<int> m_opaque = new();
    readonly List<int> m_sorted = new();
    readonly DynamicBatcher m_batcher = new();
    readonly Comparison<int> m_opaqueOrder, m_sortedOrder;
    Vector3 m_eye, m_forward;

    public RenderList()
    {
        m_opaqueOrder = (x, y) =>
        {
            var items = CollectionsMarshal.AsSpan(m_items);
            ref var a = ref items[x];
            ref var b = ref items[y];
            return a.queue != b.queue ? a.queue.CompareTo(b.queue) : a.depth != b.depth ? a.depth.CompareTo(b.depth) : x.CompareTo(y);
        };
        m_sortedOrder = (x, y) =>
        {
            var items = CollectionsMarshal.AsSpan(m_items);
            ref var a = ref items[x];
            ref var b = ref items[y];
            return a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder)
                : a.queue != b.queue ? a.queue.CompareTo(b.queue)
                : a.depth != b.depth ? b.depth.CompareTo(a.depth)
                : x.CompareTo(y);
        };
    }

    public int drawCalls { get; private set; }

    /// <summary>While set, added items join the sorted list whatever their queue (renderers inside a camera canvas).</summary>
    public bool sortAll { get; set; }

    public void Begin(Vector3 eye, Vector3 forward)
    {
        m_items.Clear();
        m_opaque.Clear();
        m_sorted.Clear();
        m_eye = eye;
        m_forward = forward;
    }

    public void Add(RenderItem item)
    {
        if (!EngineObject.Exists(item.material)) item.material = Graphics.errorMaterial;
        item.queue = item.material.renderQueue;
        item.meshVersion = item.mesh.version;
        item.depth = Vector3.Dot(Vector3.Transform(item.center, item.model) - m_eye, m_forward);
        var list = item.queue <= 2500 && item.source is not CanvasBatch && !sortAll ? m_opaque : m_sorted;
        item.sorted = list == m_sorted;
        // Passes are neighbours in arrival order with equal keys, so they draw one after the other.
        var passes = item.material.drawShader.passCount;
        for (var p = 0; p < passes; p++)
        {
            item.pass = p;
            list.Add(m_items.Count);
            m_items.Add(item);
        }
    }

    /// <summary>The items added since <see cref="Begin"/>, in arrival order.</summary>
    public ReadOnlySpan<RenderItem> items => CollectionsMarshal.AsSpan(m_items);

    /// <summary>
    /// Whether a mesh was refilled after its item was added: a renderer that builds its mesh for each camera
    /// (camera-facing particles and trails) did so for a later camera, and this camera must collect again.
    /// </summary>
    public bool stale
    {
        get
        {
            foreach (ref readonly var item in items)
                if (item.mesh.version != item.meshVersion) return true;
            return false;
        }
    }

    /// <summary>Sorts and hands everything to the back end; returns the number of draws made.</summary>
    public int Draw(IRenderBackend backend)
    {
        drawCalls = 0;
        m_opaque.Sort(m_opaqueOrder);
        m_sorted.Sort(m_sortedOrder);
        Emit(backend, m_opaque);
        Emit(backend, m_sorted);
        m_batcher.EndFrameUse();
        return drawCalls;
    }

    void Emit(IRenderBackend backend, List<int> order)
    {
        var items = CollectionsMarshal.AsSpan(m_items);
        for (var i = 0; i < order.Count;)
        {
            ref var first = ref items[order[i]];
            if (!first.batchable)
            {
                var cmd = new DrawCommand
                {
                    mesh = first.mesh, indexStart = first.indexStart, indexCount = first.indexCount, material = first.material,
                    model = first.model, block = first.block, mainTexture = first.mainTexture, clip = first.clip, clipRect = first.clipRect,
                    source = first.source, batchedItems = Math.Max(1, first.items), variant = first.material.PassVariant(first.pass),
                };
                backend.Draw(cmd);
                drawCalls++;
                i++;
                continue;
            }
            // A batch ends where the state changes or where 16-bit indices would run out.
            var end = i + 1;
            var vertices = first.mesh.vertexCount;
            while (end < order.Count)
            {
                ref var next = ref items[order[end]];
                if (!SameBatch(first, next) || vertices + next.mesh.vertexCount > ushort.MaxValue) break;
                vertices += next.mesh.vertexCount;
                end++;
            }
            backend.Draw(m_batcher.Merge(items, order, i, end));
            drawCalls++;
            i = end;
        }
    }

    static bool SameBatch(in RenderItem a, in RenderItem b) =>
        b.batchable && b.block == null && a.block == null && ReferenceEquals(a.material, b.material) && a.pass == b.pass
        && ReferenceEquals(a.mainTexture, b.mainTexture) && a.clip == b.clip && a.clipRect == b.clipRect;
}

/// <summary>
/// Merges runs of small items into world-space meshes it keeps and refills frame after frame,
/// so batching allocates only while the batches grow.
/// </summary>
internal sealed class DynamicBatcher
{
    readonly List<Mesh> m_meshes = new();
    int m_used;

    public void EndFrameUse() => m_used = 0;

    public DrawCommand Merge(ReadOnlySpan<RenderItem> items, List<int> order, int start, int end)
    {
        int vertices = 0, indices = 0;
        for (var i = start; i < end; i++) { vertices += items[order[i]].mesh.vertexCount; indices += items[order[i]].indexCount; }
        if (m_used == m_meshes.Count) m_meshes.Add(new Mesh { name = "Batch" });
        var mesh = m_meshes[m_used++];
        var pos = Grow(mesh.vertices, vertices);
        var nor = Grow(mesh.normals, vertices);
        var uv = Grow(mesh.uv, vertices);
        var col = Grow(mesh.colors32, vertices);
        var idx = Grow(mesh.triangles, indices);
        int v = 0, x = 0;
        for (var i = start; i < end; i++)
        {
            ref readonly var it = ref items[order[i]];
            var src = it.mesh;
            var n = src.vertexCount;
            var identity = it.model.IsIdentity;
            var srcPos = src.vertices; var srcNor = src.normals; var srcUv = src.uv; var srcCol = src.colors32;
            for (var k = 0; k < n; k++)
            {
                pos[v + k] = identity ? srcPos[k] : Vector3.Transform(srcPos[k], it.model);
                nor[v + k] = k < srcNor.Length ? (identity ? srcNor[k] : Vector3.TransformNormal(srcNor[k], it.model)) : Vector3.UnitZ;
                uv[v + k] = k < srcUv.Length ? srcUv[k] : Vector2.Zero;
                col[v + k] = k < srcCol.Length ? Multiply(srcCol[k], it.tint) : it.tint;
            }
            var srcIdx = src.triangles;
            for (var k = 0; k < it.indexCount; k++) idx[x + k] = srcIdx[it.indexStart + k] + v;
            v += n;
            x += it.indexCount;
        }
        mesh.SetStreams(pos, nor, uv, col, idx, vertices, indices);
        ref readonly var first = ref items[order[start]];
        return new DrawCommand
        {
            mesh = mesh, indexCount = indices, material = first.material, model = Matrix4x4.Identity, block = first.block,
            mainTexture = first.mainTexture, clip = first.clip, clipRect = first.clipRect, source = first.source, batchedItems = end - start,
            variant = first.material.PassVariant(first.pass),
        };
    }

    /// <summary>The array when it is big enough, else a larger one (contents not kept: callers refill it).</summary>
    internal static T[] Grow<T>(T[] array, int needed) =>
        array.Length >= needed ? array : new T[Math.Max(needed, array.Length * 2)];

    static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.r * b.r / 255), (byte)(a.g * b.g / 255), (byte)(a.b * b.b / 255), (byte)(a.a * b.a / 255));
}
