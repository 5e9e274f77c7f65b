using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

using Engine.Core;
using Engine.Rendering;

/// <summary>
/// The convex hull of a mesh's vertices, in the object's local space. Only convex hulls are simulated:
/// hollows and holes are filled. Assign the mesh again after changing its vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? m_mesh;

    /// <summary>The mesh whose vertices span the hull: at least four, not all in one plane.</summary>
    public Mesh? sharedMesh { get => m_mesh; set { m_mesh = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        var vertices = Exists(m_mesh) ? m_mesh!.vertices : Array.Empty<Vector3>();
        if (vertices.Length < 4)
        {
            Log.Error($"MeshCollider on '{sceneObject.name}' needs a mesh of at least four vertices for a convex hull.");
            return null;
        }
        var points = new JVector[vertices.Length];
        for (var i = 0; i < points.Length; i++) points[i] = vertices[i] * scale;
        return new PointCloudShape(points);
    }
}
