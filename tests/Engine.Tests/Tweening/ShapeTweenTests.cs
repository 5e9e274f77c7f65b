/*
 * Plays tweens frame by frame with Step and samples the animated value partway and after the end.
 * Most tests animate the transform m_t; the others animate a captured local through getter and
 * setter lambdas. OnUpdate hooks record extremes that a single sample could miss. Several runs
 * last longer than the tween, so rounding in the summed frame times cannot leave it just short of
 * its end.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Punches, shakes, jumps, paths, rotations, look-at, text typing and blendables.</summary>
public class ShapeTweenTests : EngineTest
{
    readonly Transform m_t;

    // Made after the base constructor has reset the world.
    public ShapeTweenTests() => m_t = new SceneObject("target").transform;

    [Fact]
    public void APunchSwingsTowardsItsDirectionAndRestsAtTheStart()
    {
        m_t.localPosition = new Vector3(1, 1, 1);
        var maxX = 0f;
        m_t.DOPunchPosition(new Vector3(2, 0, 0), 1f, vibrato: 2, elasticity: 0.5f).OnUpdate(() => maxX = MathF.Max(maxX, m_t.localPosition.X));
        Step(1, 0.1f);
        Assert.True(m_t.localPosition.X > 1f);
        Step(10, 0.1f);
        // X starts at 1 and the punch is 2, so 3 is the furthest it may reach; the lower bound
        // demands that at least half the punch shows up on some frame.
        Assert.InRange(maxX, 2f, 3f);
        Assert.Equal(new Vector3(1, 1, 1), m_t.localPosition);
    }

    [Fact]
    public void AShakeStaysWithinItsStrengthLeavesZAloneWhenAskedAndEndsAtTheStart()
    {
        var v = new Vector3(5, 5, 5);
        var maxOff = Vector3.Zero;
        Tweens.Shake(() => v, x => v = x, 1f, new Vector3(1, 2, 3), vibrato: 20, ignoreZAxis: true)
            .OnUpdate(() => maxOff = Vector3.Max(maxOff, Vector3.Abs(v - new Vector3(5, 5, 5))));
        Step(5, 0.1f);
        Assert.NotEqual(new Vector3(5, 5, 5), v);
        Step(6, 0.1f);
        Assert.Equal(new Vector3(5, 5, 5), v);
        Assert.True(maxOff.X <= 1f + 1e-4f && maxOff.Y <= 2f + 1e-4f);
        Assert.Equal(0f, maxOff.Z);
        // Rules out a shake that passes the limits above by hardly moving.
        Assert.True(maxOff.X + maxOff.Y > 0.1f);
    }

    [Fact]
    public void AFadingShakeShrinks()
    {
        var v = Vector3.Zero;
        float early = 0f, late = 0f;
        var t = Tweens.Shake(() => v, x => v = x, 1f, new Vector3(1, 1, 0), vibrato: 40, randomness: 0f, fadeOut: true);
        t.OnUpdate(() => { if (t.Elapsed() <= 0.2f) early = MathF.Max(early, v.Length()); else if (t.Elapsed() >= 0.8f) late = MathF.Max(late, v.Length()); });
        Step(50, 0.02f);
        // The peaks come from the first and last 0.2 s. The strict comparison also fails if early
        // stayed at 0.
        Assert.True(late < early * 0.5f, $"late {late} early {early}");
    }

    [Fact]
    public void AJumpHopsAndLandsOnItsEnd()
    {
        m_t.position = Vector3.Zero;
        var maxY = 0f;
        var s = m_t.DOJump(new Vector3(4, 0, 2), 3f, 2, 1f);
        s.OnUpdate(() => maxY = MathF.Max(maxY, m_t.position.Y));
        Step(3, 0.05f);
        // 0.15 s is 30% of the first half-second hop, so the height is near the top of 3 but not
        // on it.
        Assert.InRange(m_t.position.Y, 2f, 3f);
        Step(7, 0.05f);
        // Between the hops the height is back at the level line.
        Assert.Equal(0f, m_t.position.Y, 3);
        Step(20, 0.05f);
        Assert.Equal(new Vector3(4, 0, 2), m_t.position);
        Assert.Equal(3f, maxY, 2);
        Assert.Same(m_t, s.target);
    }

    [Fact]
    public void ALinearPathRunsAtEvenSpeedAndReportsEachWaypoint()
    {
        m_t.position = Vector3.Zero;
        var reached = new List<int>();
        var p = m_t.DOPath(new[] { new Vector3(1, 0, 0), new Vector3(1, 3, 0), new Vector3(5, 3, 0) }, 8f).SetEase(Ease.Linear)
            .OnWaypointChange(i => reached.Add(i));
        Assert.Empty(reached);
        Step(8, 0.25f);
        // 8 units in 8 s: after 2 s, one unit along x and one up.
        Assert.Equal(new Vector3(1, 1, 0), Round(m_t.position));
        // Index 0 is the starting point and 1 the first given waypoint, passed after 1 s, so three
        // points report four indices by the end.
        Assert.Equal(new[] { 0, 1 }, reached);
        Step(26, 0.25f);
        Assert.Equal(new Vector3(5, 3, 0), m_t.position);
        Assert.Equal(new[] { 0, 1, 2, 3 }, reached);
        Assert.Equal(8f, p.pathLength, 3);
    }

    [Fact]
    public void ACatmullRomPathPassesThroughItsWaypointsAndGotoWaypointJumpsThere()
    {
        m_t.position = Vector3.Zero;
        var pts = new[] { new Vector3(2, 2, 0), new Vector3(4, 0, 0), new Vector3(6, 2, 0) };
        // Auto-kill is off because GotoWaypoint is called after the path has finished.
        var p = m_t.DOPath(pts, 2f, PathType.CatmullRom, resolution: 20).SetEase(Ease.Linear).SetAutoKill(false);
        var minDist = new float[pts.Length];
        Array.Fill(minDist, float.MaxValue);
        p.OnUpdate(() => { for (var i = 0; i < pts.Length; i++) minDist[i] = MathF.Min(minDist[i], Vector3.Distance(m_t.position, pts[i])); });
        Step(200, 0.01f);
        // A waypoint can fall between two frames. Straight lines between the points total about
        // 8.5 units, so 200 frames lie roughly 0.04 apart, and 0.1 leaves room for that.
        Assert.All(minDist, d => Assert.True(d < 0.1f, $"closest {d}"));
        p.GotoWaypoint(2);
        Assert.Equal(pts[1], Round(m_t.position));
    }

    // Fast takes the short way to the end rotation; beyond-360 spins the whole way (720 is two turns).
    [Theory]
    [InlineData(RotateMode.Fast, 120f, 30f)]
    [InlineData(RotateMode.FastBeyond360, 720f, 180f)]
    public void RotationModesReadTheEndAngles(RotateMode mode, float endY, float expectedAtQuarter)
    {
        var t = m_t.DORotate(new Vector3(0, endY, 0), 1f, mode).SetEase(Ease.Linear);
        Step(5, 0.05f);
        // A quarter of the way, 120 gives 30 and 720 gives 180. The short way to 720, the same
        // pose as 0, would not move at all.
        Assert.Equal(expectedAtQuarter, m_t.eulerAngles.Y, 1);
        Step(16, 0.05f);
        Assert.False(t.IsActive());
        Assert.Equal(endY % 360f, m_t.eulerAngles.Y, 1);
    }

    [Fact]
    public void LocalAxisAddTurnsAboutTheObjectsOwnAxes()
    {
        m_t.rotation = Mathf.Euler(0, 90, 0);
        m_t.DORotate(new Vector3(90, 0, 0), 1f, RotateMode.LocalAxisAdd);
        Step(11, 0.1f);
        var expected = m_t.rotation;
        // The added turn stands on the right of the product, which applies it in the object's own
        // frame; the reverse order would turn about the outer axes.
        var reference = Quaternion.Normalize(Mathf.Euler(0, 90, 0) * Mathf.Euler(90, 0, 0));
        // A quaternion and its negative are the same rotation, hence the absolute value. 0.9999
        // allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, reference)) > 0.9999f);
    }

    [Fact]
    public void LookAtFacesTheTargetAndAnAxisConstraintKeepsTheOtherAngles()
    {
        m_t.position = Vector3.Zero;
        m_t.DOLookAt(new Vector3(10, 0, 0), 1f);
        Step(11, 0.1f);
        Assert.True(Vector3.Distance(m_t.forward, Vector3.UnitX) < 1e-3f, m_t.forward.ToString());

        var other = new SceneObject("o").transform;
        other.DOLookAt(new Vector3(0, 10, -10), 1f, AxisConstraint.Y);
        Step(11, 0.1f);
        // Straight ahead already (yaw 0): only the pitch would change, and the constraint forbids it.
        Assert.True(Vector3.Distance(other.forward, -Vector3.UnitZ) < 1e-3f, other.forward.ToString());
    }

    [Theory]
    [InlineData(true, 0.5f, "<color=red>ab</color>")]
    [InlineData(true, 1f, "<color=red>abcd</color>")]
    [InlineData(false, 0.5f, "<colo")]
    public void TypingKeepsRichTextTagsWhole(bool rich, float at, string expected)
    {
        var text = "";
        Tweens.Text(() => text, s => text = s, "<color=red>abcd</color>", 1f, rich).SetAutoKill(false);
        Step((int)MathF.Round(at / 0.05f), 0.05f);
        // Without rich text the tags count as plain characters: half of 23 is 11.5, cut to 11,
        // which is just the opening tag. This replaces the expected value from the row.
        if (!rich) expected = "<color=red>abcd</color>"[..11];
        Assert.Equal(expected, text);
    }

    [Fact]
    public void ScrambledTypingFillsTheRestFromTheSetAndKeepsSpaces()
    {
        var text = "";
        Tweens.Text(() => text, s => text = s, "<b>ab cd</b>", 1f, true, ScrambleMode.Numerals);
        Step(5, 0.1f);
        // Half of the five visible characters is 2.5, so "ab" is typed and digits stand in for c
        // and d.
        Assert.Matches("^<b>ab [0-9]{2}</b>$", text);
        Step(6, 0.1f);
        Assert.Equal("<b>ab cd</b>", text);
    }

    [Fact]
    public void BlendableMovesAddUp()
    {
        m_t.position = new Vector3(1, 0, 0);
        m_t.DOBlendableMoveBy(new Vector3(2, 0, 0), 1f);
        // Overlaps the first move and ends sooner. If either wrote absolute positions, it would
        // wipe out the other's share.
        m_t.DOBlendableMoveBy(new Vector3(0, 3, 0), 0.5f);
        Step(11, 0.1f);
        Assert.Equal(new Vector3(3, 3, 0), Round(m_t.position));
    }

    [Fact]
    public void BlendableRotationsAddUp()
    {
        m_t.DOBlendableRotateBy(new Vector3(0, 30, 0), 1f);
        m_t.DOBlendableRotateBy(new Vector3(0, 60, 0), 0.5f);
        Step(11, 0.1f);
        Assert.Equal(90f, m_t.eulerAngles.Y, 2);
    }

    [Fact]
    public void AlphaTweensLeaveTheColourToOthers()
    {
        var c = new Color(1, 0, 0, 1);
        Tweens.To(() => c, x => c = x, new Color(0, 0, 1, 1), 1f).SetEase(Ease.Linear);
        // Both setters replace the whole colour. This tween is made second and so writes last in a
        // frame: its alpha wins, and blue survives only because it passes on the colour it has
        // just read.
        Tweens.ToAlpha(() => c, x => c = x, 0f, 1f).SetEase(Ease.Linear);
        Step(11, 0.1f);
        Assert.Equal(0f, c.a, 3);
        Assert.Equal(1f, c.b, 3);
    }

    /// <summary>
    /// Vector3 equality is exact, so float noise is rounded off first.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
