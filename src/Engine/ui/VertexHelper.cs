using System.Numerics;

namespace Engine.UI;

using Engine.Maths;
using Engine.Text;

/// <summary>
/// Builds a graphic's mesh: vertices and triangles. A quad added with <see cref="AddUIVertexQuad"/> gives the
/// triangles (0, 1, 2) and (2, 3, 0), so the triangle stream of a quad is its vertices 0 1 2 2 3 0.
/// </summary>
public sealed class VertexHelper
{
    readonly List<Vector3> m_positions = new();
    readonly List<Color32> m_colors = new();
    readonly List<Vector4> m_uv0 = new();
    readonly List<Vector4> m_uv1 = new();
    readonly List<Vector3> m_normals = new();
    readonly List<Vector4> m_tangents = new();
    readonly List<int> m_indices = new();

    public int currentVertCount => m_positions.Count;
    public int currentIndexCount => m_indices.Count;

    public void Clear()
    {
        m_positions.Clear(); m_colors.Clear(); m_uv0.Clear(); m_uv1.Clear();
        m_normals.Clear(); m_tangents.Clear(); m_indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        vertex.position = m_positions[i];
        vertex.color = m_colors[i];
        vertex.uv0 = m_uv0[i];
        vertex.uv1 = m_uv1[i];
        vertex.normal = m_normals[i];
        vertex.tangent = m_tangents[i];
    }

    public void SetUIVertex(UIVertex vertex, int i)
    {
        m_positions[i] = vertex.position;
        m_colors[i] = vertex.color;
        m_uv0[i] = vertex.uv0;
        m_uv1[i] = vertex.uv1;
        m_normals[i] = vertex.normal;
        m_tangents[i] = vertex.tangent;
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        AddVert(position, color, uv0, Vector4.Zero, UIVertex.simpleVert.normal, UIVertex.simpleVert.tangent);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0, 0, 0));

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent)
    {
        m_positions.Add(position);
        m_colors.Add(color);
        m_uv0.Add(uv0);
        m_uv1.Add(uv1);
        m_normals.Add(normal);
        m_tangents.Add(tangent);
    }

    public void AddVert(UIVertex v) => AddVert(v.position, v.color, v.uv0, v.uv1, v.normal, v.tangent);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        m_indices.Add(idx0);
        m_indices.Add(idx1);
        m_indices.Add(idx2);
    }

    /// <summary>Adds four vertices (top-left, top-right, bottom-right, bottom-left for text) and their two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        var start = currentVertCount;
        for (var i = 0; i < 4; i++) AddVert(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds vertices with triangles given by indices relative to the first of them.</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        var start = currentVertCount;
        foreach (var v in verts) AddVert(v);
        foreach (var i in indices) m_indices.Add(start + i);
    }

    /// <summary>Replaces the mesh by a triangle stream (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        var start = currentVertCount;
        for (var i = 0; i < verts.Count; i++)
        {
            AddVert(verts[i]);
            m_indices.Add(start + i);
        }
    }

    /// <summary>The mesh as a triangle stream: one vertex per index.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        var v = UIVertex.simpleVert;
        for (var i = 0; i < m_indices.Count; i++)
        {
            PopulateUIVertex(ref v, m_indices[i]);
            stream.Add(v);
        }
    }

    /// <summary>Copies the mesh into a graphic's mesh store.</summary>
    internal void FillMesh(UIMesh mesh)
    {
        mesh.Clear();
        var v = UIVertex.simpleVert;
        for (var i = 0; i < m_positions.Count; i++)
        {
            PopulateUIVertex(ref v, i);
            mesh.vertices.Add(v);
        }
        mesh.indices.AddRange(m_indices);
        mesh.version++;
    }
}

/// <summary>A built UI mesh in the graphic's local space.</summary>
internal sealed class UIMesh
{
    public readonly List<UIVertex> vertices = new();
    public readonly List<int> indices = new();
    public int version;

    public void Clear() { vertices.Clear(); indices.Clear(); }
}
