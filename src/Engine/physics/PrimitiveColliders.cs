using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 m_size = Vector3.One;

    public Vector3 size { get => m_size; set { m_size = value; ShapeChanged(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        var s = Vector3.Max(Vector3.Abs(m_size) * scale, new Vector3(MinExtent));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A ball; the largest axis of the scale sizes it.</summary>
public sealed class SphereCollider : Collider
{
    float m_radius = 0.5f;

    public float radius { get => m_radius; set { m_radius = value; ShapeChanged(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        return new SphereShape(Math.Max(MathF.Abs(m_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), MinExtent));
    }
}

/// <summary>
/// A capsule: a cylinder with half-ball ends, <see cref="height"/> long in total (ends included) along the
/// local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float m_radius = 0.5f;
    float m_height = 2f;
    int m_direction = 1;

    public float radius { get => m_radius; set { m_radius = value; ShapeChanged(); } }
    public float height { get => m_height; set { m_height = value; ShapeChanged(); } }

    public int direction
    {
        get => m_direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "A capsule's direction is 0 (x), 1 (y) or 2 (z).");
            m_direction = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion rotation)
    {
        // The physics' capsule lies along y; turn it onto the chosen axis.
        float axisScale, radiusScale;
        switch (m_direction)
        {
            case 0:
                axisScale = scale.X; radiusScale = MathF.Max(scale.Y, scale.Z);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case 2:
                axisScale = scale.Z; radiusScale = MathF.Max(scale.X, scale.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = scale.Y; radiusScale = MathF.Max(scale.X, scale.Z);
                rotation = Quaternion.Identity;
                break;
        }
        var r = Math.Max(MathF.Abs(m_radius) * radiusScale, MinExtent);
        var length = Math.Max(MathF.Abs(m_height) * axisScale - 2f * r, 0f);
        return new CapsuleShape(r, length);
    }
}
