using System.Numerics;

namespace Engine.Tweening;

using Engine.Maths;

/// <summary>
/// A punch: the value swings towards <see cref="Tweener{T}.endValue"/> (the punch) and back, <c>vibrato</c>
/// times, each swing back reaching <c>elasticity</c> of the way past the start, with the swing dying out linearly.
/// </summary>
public sealed class PunchTweener : Tweener<Vector3>
{
    internal int m_vibrato = 10;
    internal float m_elasticity = 1f;
    Vector3 m_punch;

    protected override void OnInitialized()
    {
        // The start is the resting value; the end the tween shows is the start again.
        m_punch = endValue;
        endValue = startValue;
        changeValue = Vector3.Zero;
    }

    protected override Vector3 Evaluate(float eased, int increments)
    {
        if (eased >= 1f) return startValue;
        var wave = MathF.Sin(2f * MathF.PI * Math.Max(1, m_vibrato) * eased);
        if (wave < 0f) wave *= Math.Clamp(m_elasticity, 0f, 1f);
        return startValue + m_punch * (wave * (1f - eased));
    }

    protected override bool supportsFrom => false;
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    protected override Vector3 Scale(Vector3 a, float k) => a * k;
    protected override float Distance(Vector3 change) => m_punch.Length();
    protected override Vector3 Snap(Vector3 v) => Snapping.Round(v);

    internal override void ResetForReuse() { base.ResetForReuse(); m_vibrato = 10; m_elasticity = 1f; m_punch = Vector3.Zero; }
}

/// <summary>
/// A shake: the value jumps between random offsets of at most <c>strength</c> per axis, about
/// <c>vibrato</c> times a second; each new direction turns away from the previous one by 180° give or take
/// <c>randomness</c> degrees. With fade-out the offsets shrink to nothing by the end; it always ends at the start.
/// </summary>
public sealed class ShakeTweener : Tweener<Vector3>
{
    internal Vector3 m_strength;
    internal int m_vibrato = 10;
    internal float m_randomness = 90f;
    internal bool m_fadeOut = true;
    internal bool m_ignoreZ;
    Vector3[] m_points = Array.Empty<Vector3>();

    /// <summary>The largest offset per axis (z is 0 for flat shakes).</summary>
    public Vector3 strength => m_strength;
    public bool fadeOut => m_fadeOut;

    protected override void OnInitialized()
    {
        endValue = startValue;
        changeValue = Vector3.Zero;
        var count = Math.Max(2, (int)MathF.Round(Math.Max(1, m_vibrato) * Math.Max(m_duration, 0.01f)));
        if (m_points.Length != count + 1) m_points = new Vector3[count + 1];
        var random = Tweens.random;
        var angle = (float)(random.NextDouble() * 360.0);
        m_points[0] = Vector3.Zero;
        for (var i = 1; i < count; i++)
        {
            if (i > 1) angle += 180f + (float)((random.NextDouble() * 2.0 - 1.0) * m_randomness);
            var rad = angle * Mathf.Deg2Rad;
            var z = m_ignoreZ ? 0f : (float)(random.NextDouble() * 2.0 - 1.0);
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(rad), MathF.Sin(rad), z));
            var fade = m_fadeOut ? 1f - (float)i / count : 1f;
            m_points[i] = dir * m_strength * fade;
        }
        m_points[count] = Vector3.Zero;
    }

    protected override Vector3 Evaluate(float eased, int increments)
    {
        var count = m_points.Length - 1;
        if (count <= 0 || eased >= 1f) return startValue;
        var f = Math.Max(0f, eased) * count;
        var k = Math.Min((int)f, count - 1);
        return startValue + Vector3.Lerp(m_points[k], m_points[k + 1], f - k);
    }

    protected override bool supportsFrom => false;
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    protected override Vector3 Scale(Vector3 a, float k) => a * k;
    protected override float Distance(Vector3 change) => m_strength.Length();
    protected override Vector3 Snap(Vector3 v) => Snapping.Round(v);

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        m_strength = Vector3.Zero; m_vibrato = 10; m_randomness = 90f; m_fadeOut = true; m_ignoreZ = false;
    }
}

/// <summary>The height part of a jump: a straight run from start to end plus <c>jumps</c> parabolic hops of height <c>power</c>.</summary>
public sealed class JumpHeightTweener : Tweener<float>
{
    internal float m_power;
    internal int m_jumps = 1;

    protected override float Evaluate(float eased, int increments)
    {
        var baseValue = startValue + changeValue * (eased + increments);
        if (eased <= 0f || eased >= 1f) return baseValue;
        var f = eased * Math.Max(1, m_jumps);
        f -= MathF.Floor(f);
        return baseValue + m_power * 4f * f * (1f - f);
    }

    protected override float Add(float a, float b) => a + b;
    protected override float Subtract(float a, float b) => a - b;
    protected override float Scale(float a, float k) => a * k;
    protected override float Distance(float change) => MathF.Abs(change) + 2f * MathF.Abs(m_power) * Math.Max(1, m_jumps);
    protected override float Snap(float v) => MathF.Round(v);

    internal override void ResetForReuse() { base.ResetForReuse(); m_power = 0f; m_jumps = 1; }
}
