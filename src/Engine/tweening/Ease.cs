/*
 * Maps an ease code and a time to a progress value through one switch. Unset and unknown codes
 * take the default branch, where EvaluateDefault reads Tweens.defaultEase and calls Evaluate a
 * second time. That second call cannot loop, since only codes from Linear to INTERNAL_Custom are
 * passed on. Nothing is stored between calls, so a changed default ease shows at the next
 * evaluation. Back and elastic results leave the 0 to 1 range on the way, so callers must accept
 * overshoot.
 */
namespace Engine.Tweening;

/// <summary>
/// Easing curves. The codes are stable: scripts pass them as plain integers.
/// In-out order per family: sine, quad, cubic, quart, quint, expo, circ, elastic, back, bounce.
/// </summary>
public enum Ease
{
    /// <summary>Leaves the default ease (<see cref="Tweens.defaultEase"/>).</summary>
    Unset = 0,
    Linear = 1,
    InSine = 2, OutSine = 3, InOutSine = 4,
    InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10,
    InQuart = 11, OutQuart = 12, InOutQuart = 13,
    InQuint = 14, OutQuint = 15, InOutQuint = 16,
    InExpo = 17, OutExpo = 18, InOutExpo = 19,
    InCirc = 20, OutCirc = 21, InOutCirc = 22,
    InElastic = 23, OutElastic = 24, InOutElastic = 25,
    InBack = 26, OutBack = 27, InOutBack = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31,
    /// <summary>Jumps to the end at once (what zero-length tweens use).</summary>
    INTERNAL_Zero = 32,
    /// <summary>Reserved for custom curves; there are none, so it runs linear.</summary>
    INTERNAL_Custom = 33,
}

/// <summary>The closed forms of the easing curves: time 0..1 in, progress out (0 at 0, 1 at 1).</summary>
public static class EaseCurves
{
    /// <summary>
    /// Sets how far the back curves overshoot: InBack dips to about -0.1 near t = 0.42 before it
    /// climbs.
    /// </summary>
    const float Back = 1.70158f;
    /// <summary>
    /// InOutBack halves the height of each half, so the larger factor (about 2.59) keeps its dip
    /// near -0.1 too.
    /// </summary>
    const float BackInOut = Back * 1.525f;
    /// <summary>
    /// Multiplies a sine argument that counts in tenths of the tween, so one full swing takes 3
    /// tenths of the time.
    /// </summary>
    const float ElasticPeriod = 2f * MathF.PI / 3f;
    /// <summary>
    /// Here the argument runs in twentieths, so a swing takes 4.5 / 20 = 0.225 of the time.
    /// </summary>
    const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: case Ease.INTERNAL_Custom: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // In-out curves squeeze the in curve into the first half and mirror it in the second:
            // 0.25 gives 0.125 and 0.75 gives 0.875, meeting at 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            // The power alone would give 2^-10, about 0.001, at time 0, so the start is pinned to
            // exactly 0.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            // Pinned for the same reason at the other end, where the formula stops at about 0.999.
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // The Max keeps the root real when t lies slightly above 1; otherwise the result would
            // be NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow(-2f * t + 2f, 2))) + 1f) / 2f;
            case Ease.InElastic:
                if (t <= 0f) return 0f;
                // At t = 1 the formula gives 1 up to rounding, but at 0 it would leave about
                // -0.0005; both ends are returned exactly.
                if (t >= 1f) return 1f;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
            case Ease.OutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) / 2f + 1f;
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: return 1f + (Back + 1f) * Pow(t - 1f, 3) + Back * Pow(t - 1f, 2);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (Pow(2f * t - 2f, 2) * ((BackInOut + 1f) * (2f * t - 2f) + BackInOut) + 2f) / 2f;
            // Runs the out bounce backwards in time and upside down, so the small bounces come
            // first.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // Ignores the time, so progress is complete even at t = 0.
            case Ease.INTERNAL_Zero: return 1f;
            default: return EvaluateDefault(t);
        }
    }

    // Unset (or an unknown code) falls back to the engine default; guard against a default of Unset.
    static float EvaluateDefault(float t) =>
        Tweens.defaultEase is Ease.Unset or < Ease.Unset or > Ease.INTERNAL_Custom ? t : Evaluate(Tweens.defaultEase, t);

    /// <summary>
    /// Multiplies n - 1 times, so n must be at least 1. A negative x keeps its sign for odd n,
    /// which OutBack relies on when it cubes t - 1.
    /// </summary>
    static float Pow(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// Four parabolas joined where the value touches 1, at t = 1/d, 2/d and 2.5/d. Since n equals d
    /// squared, the first arc reaches exactly 1 at 1/d.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Shifting t centres the arc on its lowest point, and the added constant is the height
        // there. For t = 0.5 the shift leaves about -0.045, giving 0.0156 + 0.75 = 0.766.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
