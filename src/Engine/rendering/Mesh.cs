using System.Numerics;

namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours.
/// The arrays are the mesh's own: assign them again after changing them, so the back end re-uploads.
/// Front faces wind counter-clockwise.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] m_vertices = Array.Empty<Vector3>();
    Vector3[] m_normals = Array.Empty<Vector3>();
    Vector2[] m_uv = Array.Empty<Vector2>();
    Color32[] m_colors = Array.Empty<Color32>();
    int[] m_triangles = Array.Empty<int>();

    public int version { get; private set; } = 1;

    /// <summary>What the back end made for this mesh (GPU buffers and the version they hold).</summary>
    public BackendResource? backendResource { get => m_backendResource; set => m_backendResource = value; }
    BackendResource? m_backendResource;

    /// <summary>Vertices in use when fewer than the arrays hold (the pipeline's reusable batch meshes).</summary>
    internal int activeVertexCount = -1;
    internal int activeIndexCount = -1;

    public Vector3[] vertices { get => m_vertices; set { m_vertices = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector3[] normals { get => m_normals; set { m_normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] uv { get => m_uv; set { m_uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    public Color32[] colors32 { get => m_colors; set { m_colors = value ?? Array.Empty<Color32>(); Changed(); } }

    public Color[] colors
    {
        get => m_colors.Select(c => (Color)c).ToArray();
        set { m_colors = (value ?? Array.Empty<Color>()).Select(c => (Color32)c).ToArray(); Changed(); }
    }

    public int[] triangles
    {
        get => m_triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': triangle indices must come in threes, got {value.Length}.");
            foreach (var i in value)
                if ((uint)i >= (uint)m_vertices.Length)
                    throw new ArgumentException($"Mesh '{name}': triangle index {i} is outside its {m_vertices.Length} vertices.");
            m_triangles = value;
            Changed();
        }
    }

    public int vertexCount => activeVertexCount >= 0 ? activeVertexCount : m_vertices.Length;
    public int indexCount => activeIndexCount >= 0 ? activeIndexCount : m_triangles.Length;

    public Bounds bounds { get; private set; }

    /// <summary>
    /// Hands over all streams at once, of which only the first <paramref name="vertices"/> / <paramref name="indices"/>
    /// are in use; for the meshes the engine refills every frame (batches, particles, canvases), unchecked.
    /// </summary>
    internal void SetStreams(Vector3[] positions, Vector3[] normalStream, Vector2[] uvStream, Color32[] colorStream, int[] indexStream, int vertices, int indices)
    {
        m_vertices = positions; m_normals = normalStream; m_uv = uvStream; m_colors = colorStream; m_triangles = indexStream;
        activeVertexCount = vertices;
        activeIndexCount = indices;
        version++;
    }

    /// <summary>
    /// This mesh's own streams, each grown (contents not kept) to hold at least <paramref name="vertices"/> /
    /// <paramref name="indices"/>, for a renderer that refills them and hands them back with <see cref="SetStreams"/>.
    /// </summary>
    internal (Vector3[] positions, Vector3[] normals, Vector2[] uv, Color32[] colors, int[] indices) GrowStreams(int vertices, int indices) =>
        (DynamicBatcher.Grow(m_vertices, vertices), DynamicBatcher.Grow(m_normals, vertices), DynamicBatcher.Grow(m_uv, vertices),
         DynamicBatcher.Grow(m_colors, vertices), DynamicBatcher.Grow(m_triangles, indices));

    void Changed()
    {
        version++;
        activeVertexCount = activeIndexCount = -1;
        RecalculateBounds();
    }

    public void Clear()
    {
        m_vertices = Array.Empty<Vector3>();
        m_normals = Array.Empty<Vector3>();
        m_uv = Array.Empty<Vector2>();
        m_colors = Array.Empty<Color32>();
        m_triangles = Array.Empty<int>();
        Changed();
    }

    public void RecalculateBounds()
    {
        if (m_vertices.Length == 0) { bounds = default; return; }
        Vector3 lo = m_vertices[0], hi = m_vertices[0];
        foreach (var v in m_vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = new Bounds((lo + hi) / 2f, hi - lo);
    }

    /// <summary>Smooth normals: the area-weighted face normals around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[m_vertices.Length];
        for (var i = 0; i + 2 < m_triangles.Length; i += 3)
        {
            int a = m_triangles[i], b = m_triangles[i + 1], c = m_triangles[i + 2];
            var face = Vector3.Cross(m_vertices[b] - m_vertices[a], m_vertices[c] - m_vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    protected override void OnDestroyed() => Graphics.Release(ref m_backendResource);
}
