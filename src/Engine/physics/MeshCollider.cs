using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The convex hull of a set of points in the object's local space (the vertices of a mesh). Only convex
/// hulls are simulated: points inside the hull are ignored.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[]? m_vertices;

    /// <summary>Points whose hull is the shape; at least four, not all in one plane.</summary>
    public Vector3[]? vertices { get => m_vertices; set { m_vertices = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        if (m_vertices == null || m_vertices.Length < 4)
        {
            Log.Error($"MeshCollider on '{sceneObject.name}' needs at least four vertices for a convex hull.");
            return null;
        }
        var points = new JVector[m_vertices.Length];
        for (var i = 0; i < points.Length; i++) points[i] = m_vertices[i] * scale;
        return new PointCloudShape(points);
    }
}
