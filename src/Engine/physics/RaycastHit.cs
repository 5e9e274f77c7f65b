using System.Numerics;

namespace Engine.Physics;

using Engine.Core;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the point, pointing out of the collider.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray's origin to the point.</summary>
    public float distance;
    public Collider collider;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform transform => collider.transform;

    public override readonly string ToString() => $"{collider?.sceneObject.name} at {point} ({distance})";
}
