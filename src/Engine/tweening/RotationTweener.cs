using System.Numerics;

namespace Engine.Tweening;

using Engine.Maths;

/// <summary>
/// A rotation tween. The end is given as Euler degrees and read by <see cref="RotateMode"/>;
/// look-at tweens work out their end rotation when they start.
/// </summary>
public sealed class RotationTweener : Tweener<Quaternion>
{
    internal Vector3 m_endEuler;
    internal RotateMode m_mode;
    /// <summary>Works out the end rotation from the start rotation (look-at), when set.</summary>
    internal Func<Quaternion, Quaternion>? m_endAtStart;
    Vector3 m_startEuler;

    public RotateMode rotateMode => m_mode;
    bool local => m_mode == RotateMode.LocalAxisAdd;

    internal void SetEnd(Vector3 endEuler, RotateMode mode)
    {
        m_endEuler = endEuler;
        m_mode = mode;
        endValue = Mathf.Euler(endEuler);
    }

    protected override void OnInitialized()
    {
        if (m_blendable) return;
        if (m_endAtStart != null)
        {
            endValue = m_endAtStart(startValue);
            m_endEuler = Mathf.ToEuler(endValue);
        }
        m_startEuler = Mathf.ToEuler(startValue);
        if (m_mode == RotateMode.FastBeyond360)
        {
            // Full turns count, so the end angles are used as given rather than through a quaternion.
            if (m_isRelative) m_endEuler += m_startEuler;
        }
        else if (m_isRelative && m_mode == RotateMode.Fast) endValue = Quaternion.Normalize(startValue * Mathf.Euler(m_endEuler));
        if (m_isFrom) m_endEuler = Mathf.ToEuler(endValue);
        changeValue = Subtract(endValue, startValue);
    }

    protected override Quaternion Evaluate(float eased, int increments)
    {
        var k = eased + increments;
        if (m_blendable) return Mathf.Euler(m_endEuler * k);
        return m_mode switch
        {
            RotateMode.FastBeyond360 => Mathf.Euler(m_startEuler + (m_endEuler - m_startEuler) * k),
            RotateMode.WorldAxisAdd => Quaternion.Normalize(Mathf.Euler(m_endEuler * k) * startValue),
            RotateMode.LocalAxisAdd => Quaternion.Normalize(startValue * Mathf.Euler(m_endEuler * k)),
            _ => Quaternion.Slerp(startValue, endValue, eased),
        };
    }

    protected override Quaternion Zero => Quaternion.Identity;
    // World-space modes compose on the left, the local mode on the right.
    protected override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(local ? a * b : b * a);
    protected override Quaternion Subtract(Quaternion a, Quaternion b) =>
        Quaternion.Normalize(local ? Quaternion.Inverse(b) * a : a * Quaternion.Inverse(b));
    protected override Quaternion Scale(Quaternion a, float k) => Quaternion.Slerp(Quaternion.Identity, a, k);

    protected override float Distance(Quaternion change)
    {
        if (m_mode != RotateMode.Fast) return (m_endEuler - (m_mode == RotateMode.FastBeyond360 ? m_startEuler : Vector3.Zero)).Length();
        var w = Math.Clamp(MathF.Abs(Quaternion.Normalize(change).W), 0f, 1f);
        return 2f * MathF.Acos(w) * Mathf.Rad2Deg;
    }

    protected override Quaternion Snap(Quaternion value) => Mathf.Euler(Snapping.Round(Mathf.ToEuler(value)));

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        m_endEuler = m_startEuler = Vector3.Zero;
        m_mode = RotateMode.Fast;
        m_endAtStart = null;
    }

    /// <summary>The rotation whose forward (-Z) points along <paramref name="direction"/>.</summary>
    public static Quaternion LookRotation(Vector3 direction, Vector3 up)
    {
        if (direction.LengthSquared() < 1e-12f) return Quaternion.Identity;
        if (up.LengthSquared() < 1e-12f || Vector3.Cross(direction, up).LengthSquared() < 1e-12f)
            up = MathF.Abs(direction.Y) < 0.99f * direction.Length() ? Vector3.UnitY : Vector3.UnitZ;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, direction, up);
        Matrix4x4.Invert(view, out var world);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    /// <summary>Keeps only the turn about the constrained axis; None and W turn freely.</summary>
    public static Quaternion Constrain(Quaternion start, Quaternion look, AxisConstraint axis)
    {
        if (axis is not (AxisConstraint.X or AxisConstraint.Y or AxisConstraint.Z)) return look;
        var s = Mathf.ToEuler(start);
        var l = Mathf.ToEuler(look);
        return axis switch
        {
            AxisConstraint.X => Mathf.Euler(l.X, s.Y, s.Z),
            AxisConstraint.Y => Mathf.Euler(s.X, l.Y, s.Z),
            _ => Mathf.Euler(s.X, s.Y, l.Z),
        };
    }
}
