using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

using Engine.Core;

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next step.</summary>
    Force,
    /// <summary>An acceleration, acting over the next step whatever the mass.</summary>
    Acceleration,
    /// <summary>A momentum change, at once.</summary>
    Impulse,
    /// <summary>A velocity change, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Puts its object under the physics: gravity, collisions with the colliders on it and below it, forces.
/// The transform follows the body after every step; a script moving the transform teleports the body.
/// A kinematic body is moved only by scripts (<see cref="MovePosition"/> pushes what is in its way).
/// Changes made between steps take effect at the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    float m_mass = 1f;
    float m_drag;
    float m_angularDrag = 0.05f;
    bool m_useGravity = true;
    bool m_isKinematic;
    RigidbodyConstraints m_constraints;
    PhysicsBody? m_body;
    float m_dampingStep;

    // Waiting for the next step.
    Vector3 m_acceleration, m_velocityChange;
    bool m_moveQueued, m_turnQueued;
    Vector3 m_moveTarget;
    Quaternion m_turnTarget;

    // During a step that carries a move: the velocities the body had, and those the move gave it.
    bool m_moving, m_turning;
    Vector3 m_velocityBeforeMove, m_moveVelocity, m_angularBeforeTurn, m_turnVelocity;

    internal PhysicsBody? physicsBody => m_body;

    public float mass
    {
        get => m_mass;
        set
        {
            m_mass = Math.Max(value, 1e-7f);
            if (m_body != null) ApplyMass(m_body.body);
        }
    }

    /// <summary>Linear slow-down per second: each second the velocity is divided by about 1 + drag.</summary>
    public float drag { get => m_drag; set { m_drag = Math.Max(0f, value); m_dampingStep = 0f; } }

    public float angularDrag { get => m_angularDrag; set { m_angularDrag = Math.Max(0f, value); m_dampingStep = 0f; } }

    public bool useGravity
    {
        get => m_useGravity;
        set
        {
            m_useGravity = value;
            m_body?.body.SetActivationState(true);
        }
    }

    /// <summary>A kinematic body ignores gravity, forces and collisions; it keeps still unless a script moves it.</summary>
    public bool isKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic == value) return;
            m_isKinematic = value;
            if (m_body == null) return;
            var b = m_body.body;
            b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            b.Velocity = default;
            b.AngularVelocity = default;
            if (!value) ApplyMass(b);
            b.SetActivationState(true);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => m_constraints;
        set
        {
            m_constraints = value;
            if (m_body == null) return;
            m_body.body.AllowedMotion = ToMotionAxes(value);
            m_body.body.SetActivationState(true);
        }
    }

    /// <summary>The body's position; setting it teleports the body (and its transform) there at once.</summary>
    public Vector3 position
    {
        get => m_body != null ? m_body.body.Position : transform.position;
        set
        {
            transform.position = value;
            if (m_body == null) return;
            m_body.body.Position = value;
            m_body.MarkSynced();
        }
    }

    public Quaternion rotation
    {
        get => m_body != null ? m_body.body.Orientation : transform.rotation;
        set
        {
            transform.rotation = value;
            if (m_body == null) return;
            m_body.body.Orientation = Quaternion.Normalize(value);
            m_body.MarkSynced();
        }
    }

    /// <summary>Velocity in world units per second; a kinematic body has none of its own.</summary>
    public Vector3 velocity
    {
        get => m_body != null ? m_body.body.Velocity : Vector3.Zero;
        set
        {
            if (m_body == null || m_isKinematic) return;
            m_body.body.Velocity = value;
            m_body.body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 angularVelocity
    {
        get => m_body != null ? m_body.body.AngularVelocity : Vector3.Zero;
        set
        {
            if (m_body == null || m_isKinematic) return;
            m_body.body.AngularVelocity = value;
            m_body.body.SetActivationState(true);
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="target"/> during the next step, travelling there rather than
    /// teleporting, so it pushes what lies in the way (a dynamic body can be stopped by what it meets).
    /// Its own velocity is the same after the step as before, apart from what the step itself added.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        m_moveTarget = target;
        m_moveQueued = true;
        m_body?.body.SetActivationState(true);
    }

    /// <summary>Turns the body to <paramref name="target"/> during the next step, as <see cref="MovePosition"/> moves it.</summary>
    public void MoveRotation(Quaternion target)
    {
        m_turnTarget = Quaternion.Normalize(target);
        m_turnQueued = true;
        m_body?.body.SetActivationState(true);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (m_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: m_acceleration += force / m_mass; break;
            case ForceMode.Acceleration: m_acceleration += force; break;
            case ForceMode.Impulse: m_velocityChange += force / m_mass; break;
            case ForceMode.VelocityChange: m_velocityChange += force; break;
        }
        m_body?.body.SetActivationState(true);
    }

    /// <summary>True while the body rests and is not simulated (it wakes when touched, moved or pushed).</summary>
    public bool IsSleeping() => m_body == null || !m_body.body.IsActive;

    /// <summary>Puts the body to sleep at the start of the next step.</summary>
    public void Sleep() => m_body?.body.SetActivationState(false);

    /// <summary>Wakes the body at the start of the next step.</summary>
    public void WakeUp() => m_body?.body.SetActivationState(true);

    // ---- life cycle ----

    bool isLive => !IsDestroyed && sceneObject.activeInHierarchy;

    internal override void OnAttached() { if (sceneObject.activeInHierarchy) Register(); }
    internal override void OnObjectActivated() => Register();
    internal override void OnObjectDeactivated() => Unregister();
    internal override void BeforeDestroy() => Unregister();

    void Register()
    {
        if (m_body != null || !isLive) return;
        m_body = new PhysicsBody(PhysicsSystem.WorldOf(sceneObject.scene), transform, this);
        // Colliders here and below (static until now, or on a rigid body higher up) move over to this body.
        foreach (var c in sceneObject.GetComponentsInChildren<Collider>())
            if (c.isLive) PhysicsSystem.QueueAttach(c);
    }

    void Unregister()
    {
        if (m_body == null) return;
        var b = m_body;
        m_body = null;
        m_moveQueued = m_turnQueued = false;
        m_acceleration = m_velocityChange = Vector3.Zero;
        b.Detach();
    }

    // ---- the body's side ----

    internal void Configure(RigidBody b)
    {
        b.MotionType = m_isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = ToMotionAxes(m_constraints);
        ApplyMass(b);
        m_dampingStep = 0f;
    }

    internal void ApplyMass(RigidBody b)
    {
        if (b.MotionType == MotionType.Dynamic) b.SetMassInertia(m_mass);
    }

    internal void BeforeStep(RigidBody b, float dt)
    {
        if (m_dampingStep != dt)
        {
            // Drag is per second; the solver damps per step.
            m_dampingStep = dt;
            b.Damping = (StepDamping(m_drag, dt), StepDamping(m_angularDrag, dt));
        }
        if (!m_isKinematic)
        {
            // Gravity is ours rather than the solver's, which applies it a step late: switching it off
            // must stop the pull at once (a held item would otherwise keep sinking).
            // Written into the body's data, as the property would count every step's pull as a push that keeps it awake.
            // It bypasses the body's axis locks, so frozen axes are masked here.
            if (m_useGravity && b.IsActive) b.Data.Velocity += (Jitter2.LinearMath.JVector)(Physics.gravity * dt * FreeAxes(m_constraints));
            if (m_acceleration != Vector3.Zero || m_velocityChange != Vector3.Zero)
            {
                b.Velocity = (Vector3)b.Velocity + m_acceleration * dt + m_velocityChange;
                m_acceleration = m_velocityChange = Vector3.Zero;
            }
        }
        if (m_moveQueued)
        {
            m_moveQueued = false;
            m_moving = true;
            m_velocityBeforeMove = b.Velocity;
            b.Velocity = (m_moveTarget - (Vector3)b.Position) / dt;
            m_moveVelocity = b.Velocity;
        }
        if (m_turnQueued)
        {
            m_turnQueued = false;
            m_turning = true;
            m_angularBeforeTurn = b.AngularVelocity;
            b.AngularVelocity = TurnVelocity(b.Orientation, m_turnTarget, dt);
            m_turnVelocity = b.AngularVelocity;
        }
    }

    internal void AfterStep(RigidBody b)
    {
        if (m_moving)
        {
            m_moving = false;
            b.Velocity = m_isKinematic ? Vector3.Zero : m_velocityBeforeMove + ((Vector3)b.Velocity - m_moveVelocity);
        }
        if (m_turning)
        {
            m_turning = false;
            b.AngularVelocity = m_isKinematic ? Vector3.Zero : m_angularBeforeTurn + ((Vector3)b.AngularVelocity - m_turnVelocity);
        }
    }

    static Vector3 FreeAxes(RigidbodyConstraints c) => new(
        (c & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
        (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
        (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);

    static float StepDamping(float perSecond, float dt) => Math.Clamp(perSecond * dt / (1f + perSecond * dt), 0f, 1f);

    /// <summary>The world-space angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    static Vector3 TurnVelocity(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
