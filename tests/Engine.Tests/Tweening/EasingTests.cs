/*
 * Checks EaseCurves.Evaluate, which maps a progress t from 0 to 1 to an eased value. One theory
 * tests both ends of the numbered curves, another compares chosen points with hand-computed values
 * to four decimals, and the last test covers the fallback for Ease.Unset.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Casts the numbers 1 to 31 to Ease, so the curves must keep these values. A curve numbered
    /// above 31 is not covered until the count is raised.
    /// </summary>
    public static IEnumerable<object[]> AllCurves() => Enumerable.Range(1, 31).Select(c => new object[] { (Ease)c });

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void EveryCurveRunsFromZeroToOne(Ease ease)
    {
        // Back and elastic curves leave the range in between, as OutBack does with 1.0877 at 0.5,
        // but must still hit both ends.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 4);
    }

    // Values worked out by hand from the closed forms.
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]        // 1 - cos(pi/4)
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]       // sin(pi/4)
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]    // (1 - cos(pi/4)) / 2
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]           // 2^-5
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]      // 2^-5 / 2
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]               // 1 - sqrt(1 - 0.36)
    [InlineData(Ease.OutCirc, 0.4f, 0.8f)]              // sqrt(1 - 0.36)
    [InlineData(Ease.InOutCirc, 0.3f, 0.1f)]            // (1 - sqrt(1 - 0.36)) / 2
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]      // 2^-5 sin(4.25 * 2pi/3) + 1 = 1 + 1/64
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]        // 2.70158/8 - 1.70158/4
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]   // (1 - OutBounce(0.5)) / 2
    public void CurvesMatchTheirClosedForms(Ease ease, float t, float expected)
    {
        // In-out curves join two halves: InOutQuad at 0.75 is 1 - 0.5 * 0.5 / 2 = 0.875. In and
        // out forms mirror each other, so InBounce(0.5) is 1 - 0.765625 = 0.234375.
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);
    }

    [Fact]
    public void UnsetFollowsTheDefaultEase()
    {
        // Compared with whatever the default is at the time, so changing the default ease does not
        // break the test.
        Assert.Equal(EaseCurves.Evaluate(Tweens.defaultEase, 0.3f), EaseCurves.Evaluate(Ease.Unset, 0.3f));
    }
}
