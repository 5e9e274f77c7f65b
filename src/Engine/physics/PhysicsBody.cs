using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

using Engine.Core;

/// <summary>
/// One Jitter body and the colliders whose shapes it carries: the body of a <see cref="Rigidbody"/>, or the
/// static body of a collider that has no rigid body above it. Keeps the body and its transform in step:
/// a transform moved by a script (its <see cref="Transform.changeVersion"/> moved on) teleports the body,
/// and an awake body writes its pose back after every step.
/// </summary>
internal sealed class PhysicsBody
{
    internal readonly Transform transform;
    /// <summary>Null for the static body of a single collider.</summary>
    internal readonly Rigidbody? owner;
    internal readonly List<Collider> colliders = new();
    readonly List<Shape> m_shapes = new();
    internal PhysicsWorld world;
    internal RigidBody body;
    internal int worldIndex = -1;
    internal bool shapesDirty;
    int m_syncedVersion;
    Vector3 m_builtScale;

    internal PhysicsBody(PhysicsWorld world, Transform transform, Rigidbody? owner)
    {
        this.world = world;
        this.transform = transform;
        this.owner = owner;
        body = CreateBody();
    }

    RigidBody CreateBody()
    {
        var b = world.world.CreateRigidBody();
        b.Tag = this;
        if (owner == null) b.MotionType = MotionType.Static;
        else owner.Configure(b);
        b.Position = transform.position;
        b.Orientation = transform.rotation;
        m_syncedVersion = transform.changeVersion;
        m_builtScale = transform.lossyScale;
        shapesDirty = colliders.Count > 0;
        world.Add(this);
        return b;
    }

    internal void AddCollider(Collider c)
    {
        colliders.Add(c);
        shapesDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!colliders.Remove(c)) return;
        shapesDirty = true;
        // A query may come before the next sync: a removed collider must stop being hit at once.
        RebuildShapes();
    }

    /// <summary>Marks the transform's current state as already known to the body.</summary>
    internal void MarkSynced() => m_syncedVersion = transform.changeVersion;

    internal void SyncFromTransform()
    {
        var version = transform.changeVersion;
        if (version != m_syncedVersion)
        {
            m_syncedVersion = version;
            if (transform.lossyScale != m_builtScale) shapesDirty = true;
            body.Position = transform.position;
            body.Orientation = transform.rotation;
        }
        if (shapesDirty) RebuildShapes();
    }

    internal void BeforeStep(float dt) => owner?.BeforeStep(body, dt);

    internal void AfterStep()
    {
        if (owner == null) return;
        owner.AfterStep(body);
        if (!body.IsActive) return;
        transform.SetPositionAndRotation(body.Position, body.Orientation);
        m_syncedVersion = transform.changeVersion;
    }

    /// <summary>The pose of <paramref name="t"/> in this body's frame (unscaled).</summary>
    internal (Vector3 position, Quaternion rotation) LocalPoseOf(Transform t)
    {
        if (t == transform) return (Vector3.Zero, Quaternion.Identity);
        var inverse = Quaternion.Inverse(transform.rotation);
        return (Vector3.Transform(t.position - transform.position, inverse), Quaternion.Normalize(inverse * t.rotation));
    }

    void RebuildShapes()
    {
        shapesDirty = false;
        foreach (var s in m_shapes) world.UnmapShape(s);
        m_shapes.Clear();
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        m_builtScale = transform.lossyScale;
        PhysicMaterial? material = null;
        foreach (var c in colliders)
        {
            RigidBodyShape? shape;
            try { shape = c.BuildShape(this); }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{c.sceneObject.name}' has no usable shape: {e.Message}");
                continue;
            }
            if (shape == null) continue;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            world.MapShape(shape, c);
            m_shapes.Add(shape);
            material ??= c.sharedMaterial;
        }
        material ??= PhysicMaterial.defaultMaterial;
        body.Friction = Math.Max(0f, material.friction);
        body.Restitution = Math.Clamp(material.bounciness, 0f, 1f);
        owner?.ApplyMass(body);
    }

    /// <summary>Carries the body over to another world (its object moved to another scene).</summary>
    internal void MoveTo(PhysicsWorld target)
    {
        var velocity = owner != null ? (Vector3)body.Velocity : Vector3.Zero;
        var angular = owner != null ? (Vector3)body.AngularVelocity : Vector3.Zero;
        RemoveFromWorld();
        world = target;
        body = CreateBody();
        if (owner != null && body.MotionType == MotionType.Dynamic) { body.Velocity = velocity; body.AngularVelocity = angular; }
        RebuildShapes();
    }

    void RemoveFromWorld()
    {
        foreach (var s in m_shapes) world.UnmapShape(s);
        m_shapes.Clear();
        world.Remove(this);
        if (!world.world.IsDisposed && body.IsValid) world.world.Remove(body);
    }

    /// <summary>Takes the body out of its world; colliders still live go back to be attached elsewhere.</summary>
    internal void Detach()
    {
        RemoveFromWorld();
        foreach (var c in colliders)
        {
            c.body = null;
            if (c.isLive) PhysicsSystem.QueueAttach(c);
        }
        colliders.Clear();
    }

    internal static JMatrix RotationMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q);
}
