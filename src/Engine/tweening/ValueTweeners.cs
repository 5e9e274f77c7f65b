/*
 * Supplies the arithmetic that the generic Tweener<T> needs for floats, vectors and colours. Each
 * class overrides the same set of operations, and Evaluate turns eased progress into a value from
 * the inherited startValue and changeValue. ColorTweener adds an alpha-only mode, which adjusts
 * the end value on initialization and merges with the live colour on evaluation.
 */
using System.Numerics;

namespace Engine.Tweening;

using Engine.Maths;

public sealed class FloatTweener : Tweener<float>
{
    // Written out rather than through the virtual arithmetic: this is the hot path of most tweens.
    protected override float Evaluate(float eased, int increments) => startValue + changeValue * (eased + increments);
    protected override float Add(float a, float b) => a + b;
    protected override float Subtract(float a, float b) => a - b;
    protected override float Scale(float a, float k) => a * k;
    /// <summary>
    /// A change is signed, so its magnitude is taken: a move from 5 to 2 has change -3 and distance
    /// 3.
    /// </summary>
    protected override float Distance(float change) => MathF.Abs(change);
    /// <summary>
    /// MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    protected override float Snap(float v) => MathF.Round(v);
}

public sealed class Vector2Tweener : Tweener<Vector2>
{
    /// <summary>
    /// Each increment shifts the result by one whole change: with start 10, change 5, eased 0.5 and
    /// increments 2, a component gives 10 + 5 * 2.5 = 22.5.
    /// </summary>
    protected override Vector2 Evaluate(float eased, int increments) => startValue + changeValue * (eased + increments);
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    protected override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    protected override Vector2 Scale(Vector2 a, float k) => a * k;
    protected override float Distance(Vector2 change) => change.Length();
    protected override Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}

public sealed class Vector3Tweener : Tweener<Vector3>
{
    protected override Vector3 Evaluate(float eased, int increments) => startValue + changeValue * (eased + increments);
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    protected override Vector3 Scale(Vector3 a, float k) => a * k;
    protected override float Distance(Vector3 change) => change.Length();
    protected override Vector3 Snap(Vector3 v) => Snapping.Round(v);
}

public sealed class Vector4Tweener : Tweener<Vector4>
{
    protected override Vector4 Evaluate(float eased, int increments) => startValue + changeValue * (eased + increments);
    protected override Vector4 Add(Vector4 a, Vector4 b) => a + b;
    protected override Vector4 Subtract(Vector4 a, Vector4 b) => a - b;
    protected override Vector4 Scale(Vector4 a, float k) => a * k;
    protected override float Distance(Vector4 change) => change.Length();
    protected override Vector4 Snap(Vector4 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
}

/// <summary>A colour tween; <see cref="alphaOnly"/> keeps the target's own red, green and blue.</summary>
public sealed class ColorTweener : Tweener<Color>
{
    /// <summary>
    /// Must be set before OnInitialized runs, or the end value keeps its own red, green and blue
    /// and the change includes them.
    /// </summary>
    internal bool alphaOnly;

    protected override void OnInitialized()
    {
        // Needs startValue and endValue in place. Copying the start's red, green and blue into the
        // end makes their change zero: start (1, 0, 0, 1) fading to alpha 0 gives change (0, 0, 0,
        // -1).
        if (!alphaOnly || m_blendable) return;
        endValue = new Color(startValue.r, startValue.g, startValue.b, endValue.a);
        changeValue = endValue - startValue;
    }

    protected override Color Evaluate(float eased, int increments)
    {
        var v = startValue + changeValue * (eased + increments);
        // With no getter, v is returned whole, and an alpha-only tween then shows the start's red,
        // green and blue.
        if (alphaOnly && !m_blendable && m_getter != null)
        {
            // Another tween may change the colour meanwhile: only the alpha is ours.
            var current = m_getter();
            current.a = v.a;
            return current;
        }
        return v;
    }

    protected override Color Add(Color a, Color b) => a + b;
    protected override Color Subtract(Color a, Color b) => a - b;
    protected override Color Scale(Color a, float k) => a * k;
    /// <summary>
    /// Measures all four channels together, so alpha counts as much as red, green or blue.
    /// </summary>
    protected override float Distance(Color change) => ((Vector4)change).Length();
    /// <summary>
    /// Rounds channels to whole numbers, so 0.4 becomes 0 and 0.6 becomes 1.
    /// </summary>
    protected override Color Snap(Color v) => new(MathF.Round(v.r), MathF.Round(v.g), MathF.Round(v.b), MathF.Round(v.a));

    /// <summary>
    /// Clears the flag so that a reused tweener does not treat its next full colour tween as a
    /// fade.
    /// </summary>
    internal override void ResetForReuse() { base.ResetForReuse(); alphaOnly = false; }
}

static class Snapping
{
    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
