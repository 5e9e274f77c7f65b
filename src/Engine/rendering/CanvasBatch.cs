using System.Numerics;

namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

/// <summary>
/// What a canvas hands the renderer: its UI meshes in draw order, each with a material, a texture and an
/// optional clipping rectangle. The UI toolkit refills it (<see cref="Clear"/>, then <see cref="Add"/> per
/// graphic) only when the canvas changed; in between the renderer keeps drawing the last contents.
/// Neighbouring entries of one material, texture and clip are drawn in one call.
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
        public int indexStart, indexCount, items;
    }

    readonly List<Run> m_runs = new();
    readonly Mesh m_mesh;
    Vector3[] m_positions = Array.Empty<Vector3>();
    Vector3[] m_normals = Array.Empty<Vector3>();
    Vector2[] m_uvs = Array.Empty<Vector2>();
    Color32[] m_colors = Array.Empty<Color32>();
    int[] m_indices = Array.Empty<int>();
    int m_vertexCount, m_indexCount;
    bool m_dirty;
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
        if (m_runs.Count > 0)
        {
            var last = m_runs[^1];
            if (ReferenceEquals(last.material, material) && ReferenceEquals(last.texture, texture) && last.clip == clip && last.clipRect == rect)
            {
                last.indexCount += indices.Length;
                last.items++;
                m_runs[^1] = last;
                Advance(n, indices.Length);
                return;
            }
        }
        m_runs.Add(new Run { material = material, texture = texture, clip = clip, clipRect = rect, indexStart = m_indexCount, indexCount = indices.Length, items = 1 });
        Advance(n, indices.Length);
    }

    void Advance(int vertices, int indices)
    {
        m_vertexCount += vertices;
        m_indexCount += indices;
        entryCount++;
        m_dirty = true;
    }

    /// <summary>Vertices and indices added since the last <see cref="Clear"/>; where the next entry will start.</summary>
    public int vertexCount => m_vertexCount;
    public int indexCount => m_indexCount;

    /// <summary>
    /// Rewrites an entry added earlier in place: the same number of vertices and indices from the same starts,
    /// under the same material, texture and clip, so the runs stay as they are.
    /// </summary>
    public void Overwrite(int vertexStart, int indexStart, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color32> colors, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices)
    {
        var n = positions.Length;
        if (colors.Length != n || uvs.Length != n || vertexStart < 0 || vertexStart + n > m_vertexCount || indexStart < 0 || indexStart + indices.Length > m_indexCount)
            throw new ArgumentException($"Canvas '{name}': the entry to overwrite is outside the batch.");
        foreach (var i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Canvas '{name}': index {i} is outside the {n} vertices given.");
        positions.CopyTo(m_positions.AsSpan(vertexStart));
        colors.CopyTo(m_colors.AsSpan(vertexStart));
        uvs.CopyTo(m_uvs.AsSpan(vertexStart));
        for (var i = 0; i < indices.Length; i++) m_indices[indexStart + i] = indices[i] + vertexStart;
        m_dirty = true;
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
            m_mesh.SetStreams(m_positions, m_normals, m_uvs, m_colors, m_indices, m_vertexCount, m_indexCount);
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

    /// <summary>Stops drawing the batch and frees its mesh.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        g_all.Remove(this);
        EngineObject.DestroyImmediate(m_mesh);
    }
}
