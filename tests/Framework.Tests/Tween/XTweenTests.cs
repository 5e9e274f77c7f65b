/*
 * Exercises the chainable tween object that scripts receive: its settings, callbacks, controls,
 * queries and sequences. Tests create tweens through GameTween or LuaHelper, advance time with
 * Step, then compare captured values, callback counts and the numbers the queries return.
 * Callbacks write to locals or to a list, so a test reads results after stepping and not from the
 * call itself. Frame sizes are chosen so that each check falls at a known point of the tween.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Tweening;

namespace Framework.Tests.Tween;

/// <summary>Script tween objects: chaining, callbacks, controls and sequences.</summary>
public class XTweenTests : EngineTest
{
    /// <summary>
    /// Starts empty for each test, because xUnit creates a new instance of the class per test
    /// method.
    /// </summary>
    readonly List<float> m_values = new();

    [Fact]
    public void WrappingNoTweenIsRefused()
    {
        var e = Assert.Throws<ArgumentNullException>(() => new XTween(null!));
        // Looks for part of the message because ArgumentNullException may add the parameter name
        // to the text.
        Assert.Contains("Tween is null", e.Message);
    }

    [Fact]
    public void SettingsReturnTheObjectItself()
    {
        // The null callbacks here and in the chain must be accepted, since a script may leave them
        // out.
        var x = GameTween.To(null, 0, 1, 1);
        Assert.Same(x, x.SetEase(XEase.OutBack).SetLoops(2, (int)XLoopType.Yoyo).SetDelay(0.5f).SetId("id")
            .SetAutoKill(false).SetRecyclable(false).SetRelative(false).SetSpeedBased(false)
            .SetUpdate((int)XUpdateType.Late, true).OnComplete(null).OnUpdate(() => { }).OnWaypointChange(null));
        // Reads the inner tween to show that the settings arrived there, not merely that the chain
        // returned the same object.
        var t = x.tween!;
        Assert.Equal((Ease.OutBack, 2, LoopType.Yoyo, 0.5f, UpdateType.Late, true), (t.ease, t.loops, t.loopType, t.delay, t.updateType, t.isIndependentUpdate));
    }

    [Fact]
    public void TheEaseEnumerationAndItsCodeGiveTheSameCurve()
    {
        var a = 0f; var b = 0f;
        GameTween.To(v => a = v, 0, 1, 1).SetEase(XEase.OutBack);
        // Passes the ease as a number. Both tweens run side by side through the same frames, so
        // equal values mean 27 selects the same curve as XEase.OutBack.
        GameTween.To(v => b = v, 0, 1, 1).SetEase(27);
        // Thirty frames of a 1 s tween is the midpoint, which is why the curve is evaluated at 0.5
        // below.
        Step(30, 1f / 60f);
        Assert.Equal(a, b);
        Assert.Equal(EaseCurves.Evaluate(Ease.OutBack, 0.5f), a, 3);
    }

    [Fact]
    public void ToWithoutACallbackRunsToTheEnd()
    {
        var x = GameTween.To(null, 0, 1, 0.5f);
        Step(40, 1f / 60f);
        // A finished tween is no longer active, yet it must still report itself complete to a
        // script that kept the object.
        Assert.False(x.IsActive());
        Assert.True(x.IsComplete());
    }

    [Fact]
    public void KillCompletesByDefaultAndNotWhenToldNot()
    {
        var a = 0f; var b = 0f;
        var completed = 0;
        var x = GameTween.To(v => a = v, 0, 10, 1).OnComplete(() => completed++);
        var y = GameTween.To(v => b = v, 0, 10, 1).OnComplete(() => completed++);
        // Six steps of 0.05 s leave both tweens at 0.3 s, well short of their end. Whatever jumps
        // to 10 after this was moved by Kill.
        Step(6, 0.05f);
        x.Kill();
        y.Kill(false);
        Assert.Equal(10f, a);
        Assert.InRange(b, 0.1f, 9f);
        // Just x counts: its default Kill completes it and fires the callback, while y stops where
        // it was without one.
        Assert.Equal(1, completed);
        Assert.False(x.IsActive() || y.IsActive());
    }

    [Fact]
    public void KillAndCompleteByIdOrTargetReturnCounts()
    {
        var t = new SceneObject("box").transform;
        GameTween.DOMoveX(t, 5, 1, false);
        GameTween.DOScale(t, 2, 1);
        GameTween.To(null, 0, 1, 1).SetId("hud");
        var completed = false;
        GameTween.To(null, 0, 1, 1).SetId("hud").OnComplete(() => completed = true);
        Assert.Equal(0, GameTween.Kill("nobody"));
        // Both tweens on the transform are found by target; the two tagged "hud" have no such
        // target and stay running for the next call.
        Assert.Equal(2, GameTween.DOComplete(t));
        Assert.Equal(new Vector3(5, 0, 0), t.position);
        Assert.Equal(2, GameTween.Kill("hud", true));
        Assert.True(completed);
        // Zero also covers the tweens finished by DOComplete, which must not stay behind as
        // active.
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void DOCompleteFiresCallbacksOnlyWhenAsked()
    {
        var t = new SceneObject("box").transform;
        var completed = 0;
        GameTween.DOMoveX(t, 5, 1, false)!.OnComplete(() => completed++);
        Assert.Equal(1, GameTween.DOComplete(t));
        // The tween was completed and counted, but without the second argument its callback stays
        // silent. The second round passes true and gets the one call.
        Assert.Equal(0, completed);
        GameTween.DOMoveX(t, 7, 1, false)!.OnComplete(() => completed++);
        Assert.Equal(1, GameTween.DOComplete(t, true));
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ASequenceCallsItsCallbackOneSecondAfterTheInterval()
    {
        // A value Time.time does not take here, so it stands for "not called yet".
        var calledAt = -1f;
        var s = GameTween.Sequence().AppendInterval(1f).AppendCallback(() => calledAt = Time.time);
        Assert.True(s.IsPlaying());
        // Nineteen steps reach 0.95 s, just before the interval ends; the two after them reach
        // 1.05 s.
        Step(19, 0.05f);
        Assert.Equal(-1f, calledAt);
        Step(2, 0.05f);
        Assert.Equal(1f, calledAt, 1);
    }

    [Fact]
    public void SequenceBuildingJoinsInsertsAndPrepends()
    {
        var log = new List<string>();
        var t = new SceneObject("box").transform;
        // The build order shifts the timeline. Append and Join occupy 0 to 1, and Insert occupies
        // 0.5 to 1. Prepending Z moves them to 1 to 2 and 1.5 to 2. The callback inserted at 1.5
        // is placed before the last prepend, so the 0.5 s interval moves it to 2. In the end Z
        // runs from 0.5 to 1.5, X and scale from 1.5 to 2.5, Y from 2 to 2.5.
        var s = GameTween.Sequence()
            .Append(GameTween.DOMoveX(t, 4, 1, false)!.SetEase(XEase.Linear))
            .Join(GameTween.DOScale(t, 3, 1)!.SetEase(XEase.Linear))
            .Insert(0.5f, GameTween.DOMoveY(t, 2, 0.5f, false)!.SetEase(XEase.Linear))
            .Prepend(GameTween.DOMoveZ(t, 1, 1f, false)!.SetEase(XEase.Linear))
            .PrependCallback(() => log.Add("first"))
            .InsertCallback(1.5f, () => log.Add("middle"))
            .PrependInterval(0.5f)
            .AppendCallback(() => log.Add("last"));
        Assert.Equal(2.5f, s.Duration(false), 4);
        // At 1.0 s Z is halfway through its second and "first", now at 0.5, has fired.
        Step(10, 0.1f);
        Assert.Equal(new Vector3(0, 0, 0.5f), Round(t.position));
        Assert.Equal(new[] { "first" }, log);
        // At 2.0 s X and scale are halfway: 2 of 4, and 2 on the way from 1 to 3. Y is just
        // starting, so it is still 0.
        Step(10, 0.1f);
        Assert.Equal(new Vector3(2, 0, 1), Round(t.position));
        Assert.Equal(2f, t.localScale.X, 3);
        Assert.Equal(new[] { "first", "middle" }, log);
        Step(6, 0.1f);
        Assert.Equal(new Vector3(4, 2, 1), Round(t.position));
        Assert.Equal(new[] { "first", "middle", "last" }, log);
    }

    [Fact]
    public void FromOnASequenceChangesNothingButTurnsASingleTween()
    {
        var t = new SceneObject("box").transform;
        var s = GameTween.Sequence().Append(GameTween.DOMoveX(t, 4, 1, false)!);
        // On a sequence, From returns the same object and leaves the box where it is, so the move
        // still ends at 4.
        Assert.Same(s, s.From(true));
        Assert.Equal(Vector3.Zero, t.position);
        Step(70, 1f / 60f);
        Assert.Equal(new Vector3(4, 0, 0), t.position);

        // Relative From turns the tween round at once: with the box at 4 and an end value of 1 it
        // jumps to 4 + 1 = 5, then runs back to 4.
        GameTween.DOMoveX(t, 1, 1, false)!.From(true);
        Assert.Equal(new Vector3(5, 0, 0), t.position);
        Step(70, 1f / 60f);
        Assert.Equal(new Vector3(4, 0, 0), t.position);
    }

    [Fact]
    public void WaypointChangesArriveAsIntegerIndices()
    {
        var t = new SceneObject("box").transform;
        var seen = new List<int>();
        GameTween.DOPath(t, new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0) }, 1f, (int)XPathType.Linear, (int)XPathMode.Full3D, 10, Color.white)!
            .SetEase(XEase.Linear).OnWaypointChange(i => seen.Add(i));
        Step(70, 1f / 60f);
        // Two waypoints give three indices, because the start position is reported as 0.
        Assert.Equal(new[] { 0, 1, 2 }, seen);
    }

    [Fact]
    public void ChangeEndValueAppliesToNumberAndVectorTweensOnly()
    {
        var t = new SceneObject("box").transform;
        var move = GameTween.DOMove(t, new Vector3(10, 0, 0), 1, false)!.SetEase(XEase.Linear);
        var number = 0f;
        var x = GameTween.To(v => number = v, 0, 1, 1).SetEase(XEase.Linear);
        var s = GameTween.Sequence().AppendInterval(1f);
        // Ten steps of 0.05 s put the tweens at half of their 1 s.
        Step(10, 0.05f);
        move.ChangeEndValue(new Vector3(0, 10, 0), 1f, true);
        x.ChangeEndValue(3f, 1f, false);
        Assert.Same(s, s.ChangeEndValue(5f, 2f, true));
        // Another 0.55 s is enough to reach the new ends although the new duration is 1 s, so the
        // time already elapsed must be kept when the end value changes.
        Step(11, 0.05f);
        Assert.Equal(new Vector3(0, 10, 0), Round(t.position));
        Assert.Equal(3f, number, 3);
        // Still 1 and not 2: the sequence returned itself and ignored the new duration too.
        Assert.Equal(1f, s.Duration(true));
    }

    [Fact]
    public void ControlsAndQueriesPassThrough()
    {
        var v = 0f;
        // Auto-kill is off so the tween outlives Complete and can still be rewound and restarted
        // below.
        var x = GameTween.To(f => v = f, 0, 10, 1).SetEase(XEase.Linear).SetAutoKill(false).SetLoops(2, (int)XLoopType.Yoyo);
        // At 1.5 s the tween is halfway back on its second loop. Counting loops that is 1.5 / 2 =
        // 0.75; within the loop it is 0.5.
        Step(15, 0.1f);
        Assert.Equal(1, x.CompletedLoops());
        Assert.Equal(1.5f, x.fullPosition(), 3);
        Assert.Equal(0.75f, x.ElapsedPercentage(), 3);
        Assert.Equal(0.5f, x.ElapsedPercentage(false), 3);
        Assert.Equal(0.5f, x.ElapsedDirectionalPercentage(), 3);
        Assert.Equal(2f, x.Duration(true));
        Assert.Equal(0.5f, x.Elapsed(false), 3);
        Assert.Equal(2, x.Loops());
        x.Pause();
        Assert.False(x.IsPlaying());
        // The second argument resumes play after the pause; 0.25 of the way from 0 to 10 gives
        // 2.5.
        x.Goto(0.25f, true);
        Assert.True(x.IsPlaying());
        Assert.Equal(2.5f, v, 3);
        x.Complete();
        Assert.True(x.IsComplete());
        x.Rewind(true);
        Assert.Equal(0f, v);
        x.Restart(true);
        Step(1, 0.1f);
        Assert.Equal(1f, v, 3);
        Assert.True(x.IsInitialized());
        Assert.False(x.IsBackwards());
    }

    [Fact]
    public void ScriptGettersAndSettersDriveTheValueTweens()
    {
        var pos = new Vector3(1, 1, 1);
        var color = new Color(1, 1, 1, 1);
        // A punch must come back to where it began, so pos is expected to equal its start again.
        GameTween.Punch(() => pos, v => pos = v, new Vector3(0, 1, 0), 0.5f, 5, 1);
        GameTween.ToAlpha(() => color, c => color = c, 0.5f, 0.5f);
        var points = new List<Vector3>();
        // One duration is given per point, and the two 0.5 s legs add up to the 1 s checked below.
        var legs = GameTween.ToArray(() => Vector3.Zero, v => points.Add(v), new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0) }, new[] { 0.5f, 0.5f });
        // A getter that answers something else gives no start value: the shake runs about zero.
        var shaken = new List<Vector3>();
        GameTween.Shake(() => "not a vector", v => shaken.Add(v), 0.5f, 1f, 10, 90, true);
        Step(70, 1f / 60f);
        Assert.Equal(new Vector3(1, 1, 1), pos);
        Assert.Equal(new Color(1, 1, 1, 0.5f), color);
        Assert.Equal(new Vector3(1, 1, 0), points[^1]);
        Assert.Equal(1f, legs.Duration(true), 4);
        Assert.Equal(Vector3.Zero, shaken[^1]);
        Assert.All(shaken, v => Assert.Equal(0f, v.Z));
    }

    [Fact]
    public void LuaHelperTweensTagOnlyWithARealId()
    {
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        var done = 0;
        // The empty id must not become a tag, or the first VimselKill below would stop this tween
        // as well.
        LuaHelper.DOLocalMoveY(a, 5, 0.2f, 1, () => done++, "");
        LuaHelper.DOLocalMoveY(b, 5, 0, 1, () => done++, "panel");
        Step(5, 0.1f);
        LuaHelper.VimselKill("");
        // Completes the panel tween early, so b is at 5 and one callback has run while a's tween
        // is still going.
        LuaHelper.VimselKill("panel", true);
        Assert.Equal(5f, b.localPosition.Y);
        Assert.Equal(1, done);
        Assert.Equal(1, Tweens.activeCount);
        Step(20, 0.1f);
        Assert.Equal(5f, a.localPosition.Y);
        Assert.Equal(2, done);
    }

    [Fact]
    public void ToFloatWaitsItsDelayThenReportsEveryValueAndTheEnd()
    {
        var done = false;
        // The two times, 0.5 and 1, add up to 1.5 s: nothing is reported at 0.4 s, and sixteen
        // steps in all reach the end.
        LuaHelper.ToFloat(2, 4, 0.5f, 1, v => m_values.Add(v), () => done = true);
        Step(4, 0.1f);
        Assert.Empty(m_values);
        Step(12, 0.1f);
        Assert.True(done);
        Assert.Equal(4f, m_values[^1]);
        Assert.All(m_values, v => Assert.InRange(v, 2f, 4f));
    }

    /// <summary>
    /// Rounds to three decimals so that vectors built from repeated 0.1 s steps can be compared
    /// exactly.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
