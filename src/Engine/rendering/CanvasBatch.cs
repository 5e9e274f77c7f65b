using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

/// <summary>
/// What a canvas hands the renderer: its UI meshes in draw order, each with a material, a texture and an
/// optional clipping rectangle. The UI toolkit refills it (<see cref="Clear"/>, then <see cref="Add"/> per
/// graphic) only when the canvas changed; in between the renderer keeps drawing the last contents.
/// Entries of one material, texture and clip are drawn in one call: an entry joins the latest earlier run of
/// its state when nothing it would jump over overlaps it, so text and sprites that alternate down a screen
/// still take a call per texture, while anything drawn over something else stays over it.
///
/// Positions are in canvas space: with a <see cref="camera"/> the batch draws in that camera's sorted list at
/// <see cref="sortingOrder"/>, placed in the world by <see cref="localToWorld"/>; without one (or when the
/// camera is absent) it draws over everything after the cameras, positions being screen pixels.
/// </summary>
public sealed class CanvasBatch : IDisposable
{
    static readonly List<CanvasBatch> g_all = new();
    internal static List<CanvasBatch> all => g_all;

    struct Run
    {
        public Material? material;
        public Texture? texture;
        public bool clip;
        public Vector4 clipRect;
        /// <summary>Where the run's indices start in the drawn index stream, and how many it has.</summary>
        public int indexStart, indexCount, items;
        /// <summary>Its entries in adding order, as a chain through <see cref="Entry.next"/>.</summary>
        public int first, last;
        /// <summary>The union of its entries' bounds: a quick answer that nothing in it overlaps.</summary>
        public Vector4 bounds;
    }

    struct Entry
    {
        public int vertexStart, vertexCount, indexStart, indexCount;
        public int run, next;
        /// <summary>(xMin, yMin, xMax, yMax) of its vertices.</summary>
        public Vector4 bounds;
    }

    // How many entries an added one is checked against before it gives up looking for an earlier run.
    const int LookBehind = 512;

    readonly List<Run> m_runs = new();
    Entry[] m_entries = Array.Empty<Entry>();
    readonly Mesh m_mesh;
    Vector3[] m_positions = Array.Empty<Vector3>();
    Vector3[] m_normals = Array.Empty<Vector3>();
    Vector2[] m_uvs = Array.Empty<Vector2>();
    Color32[] m_colors = Array.Empty<Color32>();
    // Indices in adding order, and the same grouped by run as they are drawn.
    int[] m_indices = Array.Empty<int>();
    int[] m_drawIndices = Array.Empty<int>();
    int m_vertexCount, m_indexCount;
    bool m_dirty;
    bool m_reordered;
    bool m_disposed;

    public string name { get; }
    public Camera? camera { get; set; }
    public int sortingOrder { get; set; }
    /// <summary>The layer a camera's culling mask must include for the batch to draw.</summary>
    public int layer { get; set; } = Layers.UI;
    public bool enabled { get; set; } = true;
    public Matrix4x4 localToWorld { get; set; } = Matrix4x4.Identity;

    /// <summary>Entries added since the last <see cref="Clear"/>.</summary>
    public int entryCount { get; private set; }

    public CanvasBatch(string name)
    {
        this.name = name;
        m_mesh = new Mesh { name = name };
        g_all.Add(this);
    }

    /// <summary>Empties the batch before the canvas adds its graphics again.</summary>
    public void Clear()
    {
        m_runs.Clear();
        m_vertexCount = m_indexCount = 0;
        entryCount = 0;
        m_dirty = true;
        m_reordered = false;
    }

    /// <summary>
    /// Adds one graphic's mesh: triangles given by <paramref name="indices"/> into its own vertices.
    /// A null material draws with "UI/Default"; a null texture samples white.
    /// </summary>
    public void Add(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color32> colors, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices,
        Material? material, Texture? texture, Rect? clipRect = null)
    {
        var n = positions.Length;
        if (colors.Length != n || uvs.Length != n)
            throw new ArgumentException($"Canvas '{name}': {n} positions need as many colours and texture coordinates (got {colors.Length} and {uvs.Length}).");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Canvas '{name}': indices must come in threes.");
        foreach (var i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Canvas '{name}': index {i} is outside the {n} vertices given.");
        if (indices.Length == 0) return;

        m_positions = Keep(m_positions, m_vertexCount + n);
        m_normals = Keep(m_normals, m_vertexCount + n);
        m_uvs = Keep(m_uvs, m_vertexCount + n);
        m_colors = Keep(m_colors, m_vertexCount + n);
        m_indices = Keep(m_indices, m_indexCount + indices.Length);
        positions.CopyTo(m_positions.AsSpan(m_vertexCount));
        colors.CopyTo(m_colors.AsSpan(m_vertexCount));
        uvs.CopyTo(m_uvs.AsSpan(m_vertexCount));
        m_normals.AsSpan(m_vertexCount, n).Fill(-Vector3.UnitZ);
        for (var i = 0; i < indices.Length; i++) m_indices[m_indexCount + i] = indices[i] + m_vertexCount;

        var clip = clipRect.HasValue;
        var rect = clip ? new Vector4(clipRect!.Value.xMin, clipRect.Value.yMin, clipRect.Value.xMax, clipRect.Value.yMax) : Vector4.Zero;
        var bounds = Bounds(positions);
        var run = RunFor(material, texture, clip, rect, bounds);
        if (run < 0)
        {
            run = m_runs.Count;
            m_runs.Add(new Run { material = material, texture = texture, clip = clip, clipRect = rect, first = entryCount, last = -1, bounds = bounds });
        }
        else if (run != m_runs.Count - 1) m_reordered = true;
        var r = m_runs[run];
        if (r.last >= 0) m_entries[r.last].next = entryCount;
        r.last = entryCount;
        r.indexCount += indices.Length;
        r.items++;
        r.bounds = Union(r.bounds, bounds);
        m_runs[run] = r;
        m_entries = Keep(m_entries, entryCount + 1);
        m_entries[entryCount] = new Entry
        {
            vertexStart = m_vertexCount, vertexCount = n, indexStart = m_indexCount, indexCount = indices.Length, run = run, next = -1, bounds = bounds,
        };
        m_vertexCount += n;
        m_indexCount += indices.Length;
        entryCount++;
        m_dirty = true;
    }

    /// <summary>
    /// The run an entry of this state joins: the last run when it matches, else the latest matching one that
    /// no entry of the runs after it overlaps; -1 for a new run at the end.
    /// </summary>
    int RunFor(Material? material, Texture? texture, bool clip, Vector4 clipRect, Vector4 bounds)
    {
        var budget = LookBehind;
        for (var i = m_runs.Count - 1; i >= 0; i--)
        {
            var r = m_runs[i];
            if (ReferenceEquals(r.material, material) && ReferenceEquals(r.texture, texture) && r.clip == clip && r.clipRect == clipRect) return i;
            if (!Overlap(r.bounds, bounds)) { budget--; continue; }
            for (var e = r.first; e >= 0; e = m_entries[e].next)
                if (--budget < 0 || Overlap(m_entries[e].bounds, bounds)) return -1;
            if (budget < 0) return -1;
        }
        return -1;
    }

    static Vector4 Bounds(ReadOnlySpan<Vector3> positions)
    {
        var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var p in positions) b = new Vector4(MathF.Min(b.X, p.X), MathF.Min(b.Y, p.Y), MathF.Max(b.Z, p.X), MathF.Max(b.W, p.Y));
        return b;
    }

    static Vector4 Union(Vector4 a, Vector4 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Z, b.Z), MathF.Max(a.W, b.W));

    // Shapes that only touch do not overlap; neither does one of no area.
    static bool Overlap(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    /// <summary>Vertices and indices added since the last <see cref="Clear"/>; where the next entry will start.</summary>
    public int vertexCount => m_vertexCount;
    public int indexCount => m_indexCount;

    /// <summary>
    /// Rewrites an entry added earlier in place: the same number of vertices and indices from the same starts,
    /// under the same material, texture and clip, so the runs stay as they are. False (nothing written) when the
    /// entry moved onto one that it is drawn out of adding order with: the batch must then be filled again.
    /// </summary>
    public bool Overwrite(int vertexStart, int indexStart, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color32> colors, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices)
    {
        var n = positions.Length;
        var at = EntryAt(vertexStart);
        if (colors.Length != n || uvs.Length != n || at < 0 || m_entries[at].indexStart != indexStart
            || n != m_entries[at].vertexCount || indices.Length != m_entries[at].indexCount)
            throw new ArgumentException($"Canvas '{name}': the entry to overwrite is outside the batch.");
        foreach (var i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Canvas '{name}': index {i} is outside the {n} vertices given.");
        var bounds = Bounds(positions);
        if (m_reordered && CrossesReordered(at, bounds)) return false;
        m_entries[at].bounds = bounds;
        var r = m_runs[m_entries[at].run];
        r.bounds = Union(r.bounds, bounds);
        m_runs[m_entries[at].run] = r;
        positions.CopyTo(m_positions.AsSpan(vertexStart));
        colors.CopyTo(m_colors.AsSpan(vertexStart));
        uvs.CopyTo(m_uvs.AsSpan(vertexStart));
        for (var i = 0; i < indices.Length; i++) m_indices[indexStart + i] = indices[i] + vertexStart;
        m_dirty = true;
        return true;
    }

    int EntryAt(int vertexStart)
    {
        int lo = 0, hi = entryCount - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var v = m_entries[mid].vertexStart;
            if (v == vertexStart) return mid;
            if (v < vertexStart) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }

    // Whether the entry at these new bounds overlaps one that is drawn on the other side of it than it was added.
    bool CrossesReordered(int at, Vector4 bounds)
    {
        var run = m_entries[at].run;
        for (var e = 0; e < entryCount; e++)
        {
            ref var other = ref m_entries[e];
            var drawnBefore = other.run < run || (other.run == run && e < at);
            if (drawnBefore != e < at && Overlap(other.bounds, bounds)) return true;
        }
        return false;
    }

    /// <summary>Draw calls the batch makes as it stands.</summary>
    public int drawCallCount => m_runs.Count;

    static T[] Keep<T>(T[] array, int needed)
    {
        if (array.Length >= needed) return array;
        var bigger = new T[Math.Max(needed, Math.Max(64, array.Length * 2))];
        array.CopyTo(bigger, 0);
        return bigger;
    }

    internal bool isOverlay => !Camera.IsUsable(camera);

    internal void Collect(RenderList list, Matrix4x4 model)
    {
        if (m_runs.Count == 0) return;
        if (m_dirty)
        {
            Layout();
            m_mesh.SetStreams(m_positions, m_normals, m_uvs, m_colors, m_drawIndices, m_vertexCount, m_indexCount);
            m_dirty = false;
        }
        foreach (var r in m_runs)
        {
            var material = r.material ?? Graphics.defaultUIMaterial;
            list.Add(new RenderItem
            {
                source = this, mesh = m_mesh, indexStart = r.indexStart, indexCount = r.indexCount, material = material, model = model,
                mainTexture = r.texture, clip = r.clip, clipRect = r.clipRect, sortingOrder = sortingOrder, items = r.items,
            });
        }
    }

    // Groups the indices by run, in run order, each run's entries in adding order.
    void Layout()
    {
        m_drawIndices = Keep(m_drawIndices, m_indexCount);
        var at = 0;
        var runs = CollectionsMarshal.AsSpan(m_runs);
        for (var i = 0; i < runs.Length; i++)
        {
            ref var r = ref runs[i];
            r.indexStart = at;
            for (var e = r.first; e >= 0; e = m_entries[e].next)
            {
                ref var entry = ref m_entries[e];
                Array.Copy(m_indices, entry.indexStart, m_drawIndices, at, entry.indexCount);
                at += entry.indexCount;
            }
        }
    }

    /// <summary>Stops drawing the batch and frees its mesh.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        g_all.Remove(this);
        EngineObject.DestroyImmediate(m_mesh);
    }
}
