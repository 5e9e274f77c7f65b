using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

using Engine.Core;

/// <summary>
/// The shape of a scene object for the physics. It belongs to the nearest rigid body on its object or
/// above it; with none it is static (walls, floors). Sizes follow the transform's scale. A collider on a
/// child of the rigid body's object keeps the offset it had when the body's shapes were last built
/// (changing any collider's size or centre rebuilds them).
/// </summary>
public abstract class Collider : Component
{
    bool m_enabled = true;
    Vector3 m_center;
    PhysicMaterial? m_material;
    PhysicsBody? m_ownStatic;
    internal PhysicsBody? body;
    internal bool pendingAttach;

    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value || IsDestroyed) return;
            m_enabled = value;
            Refresh();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center { get => m_center; set { m_center = value; ShapeChanged(); } }

    public PhysicMaterial? sharedMaterial { get => m_material; set { m_material = value; ShapeChanged(); } }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => isLive ? FindRigidbody() : null;

    internal bool isLive => !IsDestroyed && m_enabled && sceneObject.activeInHierarchy;

    internal override void OnAttached() { if (sceneObject.activeInHierarchy) Refresh(); }
    internal override void OnObjectActivated() => Refresh();
    internal override void OnObjectDeactivated() => Refresh();
    internal override void BeforeDestroy() => Detach();

    void Refresh()
    {
        if (isLive) PhysicsSystem.QueueAttach(this);
        else Detach();
    }

    /// <summary>Joins the nearest live rigid body, else a static body of its own.</summary>
    internal void AttachToBody()
    {
        var rb = FindRigidbody();
        PhysicsBody target;
        if (rb?.physicsBody is { } rbBody) target = rbBody;
        else target = m_ownStatic ??= new PhysicsBody(PhysicsSystem.WorldOf(sceneObject.scene), transform, null);
        if (body != target)
        {
            body?.RemoveCollider(this);
            target.AddCollider(this);
            body = target;
        }
        else target.shapesDirty = true;
        if (target != m_ownStatic && m_ownStatic != null)
        {
            m_ownStatic.Detach();
            m_ownStatic = null;
        }
    }

    void Detach()
    {
        body?.RemoveCollider(this);
        body = null;
        m_ownStatic?.Detach();
        m_ownStatic = null;
    }

    Rigidbody? FindRigidbody()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var list = t.sceneObject.componentList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.physicsBody != null) return rb;
        }
        return null;
    }

    /// <summary>Call after a change of size or shape: the body rebuilds its shapes before the next step or query.</summary>
    protected void ShapeChanged()
    {
        if (body != null) body.shapesDirty = true;
    }

    /// <summary>The shape in the collider's own frame, sized for <paramref name="scale"/> (absolute world scale),
    /// with the rotation that turns the shape's own axes into the collider's.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale, out Quaternion rotation);

    internal RigidBodyShape? BuildShape(PhysicsBody owner)
    {
        var lossy = transform.lossyScale;
        var scale = Vector3.Abs(lossy);
        var shape = CreateShape(scale, out var innerRotation);
        if (shape == null) return null;
        var (position, rotation) = owner.LocalPoseOf(transform);
        position += Vector3.Transform(m_center * lossy, rotation);
        rotation = Quaternion.Normalize(rotation * innerRotation);
        if (position.LengthSquared() < 1e-12f && Quaternion.Dot(rotation, Quaternion.Identity) > 1f - 1e-7f) return shape;
        return new TransformedShape(shape, position, PhysicsBody.RotationMatrix(rotation));
    }

    /// <summary>Smallest extent a shape may have: the physics refuses empty shapes.</summary>
    protected const float MinExtent = 1e-4f;
}
