/*
 * Checks a tween's life on the timeline: start, delay, loops, seeking, reversing, completion, kill
 * and reuse. Most tests animate the shared field m_value through Linear, whose even pace makes the
 * expected value plain arithmetic on the time stepped so far. Step advances whole frames, and
 * callbacks count or log what happened in between. Where one test makes several tweens of m_value
 * in turn, the earlier one is finished or killed first, because a live one would keep writing the
 * same field.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTimelineTests : EngineTest
{
    float m_value;

    /// <summary>
    /// Linear easing keeps the value proportional to time: towards 10 in 1 s, five frames of 0.1 s
    /// give 5.
    /// </summary>
    FloatTweener Linear(float end, float duration) =>
        Tweens.To(() => m_value, v => m_value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void ATweenRunsToItsEndCompletesOnceAndIsKilled()
    {
        var completed = 0;
        var t = Linear(10f, 1f).OnComplete(() => completed++);
        Step(5, 0.1f);
        Assert.Equal(5f, m_value, 3);
        Assert.True(t.IsPlaying());
        // Eleven frames in total, one more than the duration needs, so the end is reached despite
        // rounding. The value must then be exactly 10, not 10 plus the overshoot.
        Step(6, 0.1f);
        Assert.Equal(10f, m_value);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive());
        // A killed tween still answers queries about how it ended.
        Assert.True(t.IsComplete());
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void AnEndlessTweenKeepsTimeAfterEighteenHours()
    {
        var t = Linear(1f, 1f).SetLoops(-1);
        Step(1);
        t.Goto(18 * 3600f, andPlay: true);
        // Between 32768 and 65536 a float moves in steps of 1/256 s. A frame of 1/60 s is 4.27
        // such steps and would be rounded to 4, so thirty frames would fall visibly short of 0.5
        // s.
        Step(30, 1f / 60f);
        // Half a second on: with a 32-bit timeline each frame would lose a sixteenth of its length here.
        Assert.Equal(18 * 3600, t.CompletedLoops());
        Assert.Equal(0.5f, t.Elapsed(includeLoops: false), 3);
        Assert.Equal(0.5f, m_value, 3);
    }

    [Fact]
    public void AutoKillOffKeepsACompletedTweenAlive()
    {
        var t = Linear(1f, 0.2f).SetAutoKill(false);
        Step(5, 0.1f);
        Assert.True(t.IsActive());
        Assert.True(t.IsComplete());
        Assert.False(t.IsPlaying());
        // Runs back from the end at 0.2 s, not from the 0.5 s stepped, so five frames are more
        // than enough to reach 0.
        t.PlayBackwards();
        Step(5, 0.1f);
        Assert.Equal(0f, m_value, 4);
    }

    // (loops, type, time, value at that time, end value)
    [Theory]
    [InlineData(3, LoopType.Restart, 1.5f, 5f, 10f)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 7.5f, 0f)]
    [InlineData(3, LoopType.Yoyo, 2.5f, 5f, 10f)]
    [InlineData(3, LoopType.Incremental, 1.5f, 15f, 30f)]
    public void LoopsRepeatByTheirKind(int loops, LoopType type, float at, float expectedAt, float expectedEnd)
    {
        var steps = 0;
        var t = Linear(10f, 1f).SetLoops(loops, type).OnStepComplete(() => steps++);
        Step((int)MathF.Round(at / 0.05f), 0.05f);
        // At 1.25 s a yoyo is a quarter into its way back: 10 * (1 - 0.25) = 7.5. At 1.5 s an
        // incremental loop has added one full change: 10 + 5 = 15.
        Assert.Equal(expectedAt, m_value, 2);
        Step(200, 0.05f);
        Assert.Equal(expectedEnd, m_value, 3);
        // The step callback counts the last loop too, not just the turns between loops.
        Assert.Equal(loops, steps);
        Assert.Equal(loops, t.CompletedLoops());
    }

    [Fact]
    public void PlayingBackwardsRetracesTheLoops()
    {
        var values = new List<float>();
        var t = Linear(10f, 1f).SetLoops(2, LoopType.Incremental).SetAutoKill(false).OnUpdate(() => values.Add(m_value));
        Step(25, 0.1f);
        Assert.Equal(20f, m_value, 3);
        t.PlayBackwards();
        Step(5, 0.1f);
        // Two incremental loops span 2 s, and time past the end is not kept: half a second back is
        // 1.5 s, which is 10 + 5.
        Assert.Equal(15f, m_value, 3);
        Step(10, 0.1f);
        Assert.Equal(5f, m_value, 3);
        Step(10, 0.1f);
        Assert.Equal(0f, m_value, 3);
        Assert.False(t.IsPlaying());
        // On the way back the value never jumps: each step moves it by one tenth of a loop's change.
        for (var i = 1; i < values.Count; i++) Assert.True(MathF.Abs(values[i] - values[i - 1]) <= 1.01f, $"{values[i - 1]} -> {values[i]}");
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        var completed = false;
        var t = Linear(1f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        // 10.1 s rather than 10, so the count of 20 half-second loops does not hang on rounding at
        // the boundary.
        Step(101, 0.1f);
        Assert.True(t.IsActive());
        Assert.False(completed);
        Assert.Equal(20, t.CompletedLoops());
        Assert.Equal(float.PositiveInfinity, t.Duration());
        Tweens.Complete(t.SetId("endless"), true);
        Assert.True(t.IsActive());
    }

    [Fact]
    public void DelayHoldsTheStartAndRestartCanSkipIt()
    {
        var started = 0;
        var t = Linear(10f, 1f).SetDelay(0.5f).SetAutoKill(false).OnStart(() => started++);
        Step(4, 0.1f);
        Assert.Equal(0f, m_value);
        Assert.Equal(0, started);
        // One second in total, of which the delay takes the first half; the tween itself has run
        // 0.5 s.
        Step(6, 0.1f);
        Assert.Equal(1, started);
        Assert.Equal(5f, m_value, 3);
        Assert.Equal(0.5f, t.Delay());

        // Writes the start value at once, before a frame is stepped, and then waits through the
        // delay again.
        t.Restart(includeDelay: true);
        Assert.Equal(0f, m_value);
        Step(3, 0.1f);
        Assert.Equal(0f, m_value);

        t.Restart(includeDelay: false);
        Step(3, 0.1f);
        Assert.Equal(3f, m_value, 3);
        Assert.Equal(0.5f, t.Delay());
        // Restarting does not raise the start callback a second time.
        Assert.Equal(1, started);
    }

    [Fact]
    public void KillCanCompleteFirst()
    {
        var completed = 0;
        var killed = 0;
        var a = Linear(10f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        Step(3, 0.1f);
        a.Kill(complete: false);
        Step(3, 0.1f);
        Assert.Equal(3f, m_value, 3);
        Assert.Equal((0, 1), (completed, killed));

        var b = Linear(20f, 1f).OnComplete(() => completed++);
        Step(3, 0.1f);
        b.Kill(complete: true);
        // This tween set off from 3, where the killed one left the value, and the completing kill
        // jumps straight to its end and raises OnComplete.
        Assert.Equal(20f, m_value);
        Assert.Equal(1, completed);
        Assert.False(b.IsActive());
    }

    [Fact]
    public void KillAndCompleteByIdOrTargetCountTheTweens()
    {
        var target = new object();
        var completed = 0;
        Linear(1f, 1f).SetId("a").OnComplete(() => completed++);
        Linear(1f, 1f).SetId("a").OnComplete(() => completed++);
        Linear(1f, 1f).SetTarget(target).OnComplete(() => completed++);
        Linear(1f, 1f).SetTarget(target).OnComplete(() => completed++);
        Assert.Equal(0, Tweens.Kill("nobody"));
        // Some tweens here were given no id and others no target, yet null does not match the
        // unset ones.
        Assert.Equal(0, Tweens.Kill(null));
        Assert.Equal(1, Tweens.Complete(target) - 1);
        // Completing is silent unless callbacks are asked for, whereas the completing kill below
        // raises OnComplete. The two completed tweens are gone by now through auto-kill.
        Assert.Equal(0, completed);
        Assert.Equal(2, Tweens.activeCount);
        Assert.Equal(2, Tweens.Kill("a", complete: true));
        Assert.Equal(2, completed);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void CompleteWithCallbacksFiresThem()
    {
        var target = new object();
        var completed = 0;
        Linear(1f, 1f).SetTarget(target).OnComplete(() => completed++);
        Assert.Equal(1, Tweens.Complete(target, withCallbacks: true));
        Assert.Equal(1, completed);
        Assert.Equal(1f, m_value);
    }

    [Fact]
    public void IndependentTweensIgnoreTheTimeScale()
    {
        var other = 0f;
        Time.timeScale = 0f;
        Linear(1f, 1f);
        Tweens.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Normal, true);
        Step(5, 0.1f);
        Assert.Equal(0f, m_value);
        Assert.Equal(0.5f, other, 3);
        Time.timeScale = 2f;
        Step(2, 0.1f);
        // At double speed two frames of 0.1 s add 0.4 to the scaled tween, while the independent
        // one goes from 0.5 to 0.7 by unscaled time.
        Assert.Equal(0.4f, m_value, 3);
        Assert.Equal(0.7f, other, 3);
    }

    [Theory]
    [InlineData(UpdateType.Normal)]
    [InlineData(UpdateType.Late)]
    [InlineData(UpdateType.Fixed)]
    public void EveryUpdateKindAdvancesByGameTime(UpdateType type)
    {
        Linear(1f, 1f).SetUpdate(type);
        Step(10, 0.05f);
        Assert.Equal(0.5f, m_value, 3);
    }

    [Fact]
    public void LateTweensRunAfterLateUpdateAndNormalOnesBefore()
    {
        var probe = new SceneObject("probe").AddComponent<LateProbe>();
        var late = 0f;
        Linear(1f, 1f);
        Tweens.To(() => late, v => late = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Late);
        probe.read = () => (m_value, late);
        Step(2, 0.1f);
        // LateUpdate in the second frame sees two normal steps but just one late step, because
        // that frame's late tweens have not run yet.
        Assert.Equal(0.2f, probe.seen.normal, 3);
        Assert.Equal(0.1f, probe.seen.late, 3);
    }

    sealed class LateProbe : Behaviour
    {
        public Func<(float, float)>? read;
        /// <summary>
        /// Overwritten each frame, so it holds the reading from the latest LateUpdate.
        /// </summary>
        public (float normal, float late) seen;
        public override void LateUpdate() { if (read != null) seen = read(); }
    }

    [Fact]
    public void ControlsPauseSeekAndReverse()
    {
        var log = new List<string>();
        var t = Linear(10f, 1f).SetAutoKill(false)
            .OnPlay(() => log.Add("play")).OnPause(() => log.Add("pause")).OnRewind(() => log.Add("rewind"));
        Step(2, 0.1f);
        t.Pause();
        Step(5, 0.1f);
        Assert.Equal(2f, m_value, 3);
        Assert.False(t.IsPlaying());
        t.TogglePause();
        Step(1, 0.1f);
        Assert.Equal(3f, m_value, 3);

        // Seeking without andPlay leaves the tween stopped, but adds no "pause" to the log checked
        // at the end.
        t.Goto(0.6f);
        Assert.Equal(6f, m_value, 3);
        Assert.False(t.IsPlaying());
        Assert.Equal(0.6f, t.ElapsedPercentage(), 3);

        t.PlayBackwards();
        Assert.True(t.IsBackwards());
        Step(2, 0.1f);
        Assert.Equal(4f, m_value, 3);
        // Turns the direction around while playing, from 4 back up to 5, and logs no further
        // "play".
        t.Flip();
        Step(1, 0.1f);
        Assert.Equal(5f, m_value, 3);

        t.Rewind();
        Assert.Equal(0f, m_value);
        // The three plays come from the first start, TogglePause and PlayBackwards.
        Assert.Equal(new[] { "play", "pause", "play", "play", "rewind" }, log);
    }

    [Fact]
    public void RelativeFromAndSpeedBased()
    {
        m_value = 5f;
        Linear(2f, 1f).SetRelative();
        // Runs past the end so that this tween is gone before the next one uses m_value.
        Step(11, 0.1f);
        Assert.Equal(7f, m_value, 3);

        var t = Linear(100f, 1f);
        // Swaps the ends: the value jumps to 100 at once and travels back to the 7 it had before.
        t.From();
        Assert.Equal(100f, m_value);
        Step(11, 0.1f);
        Assert.Equal(7f, m_value, 3);

        var s = Linear(17f, 5f).SetSpeedBased();
        Step(1, 0.1f);
        // The second argument is now a speed of 5 units per second, so the 10 units from 7 to 17
        // take 2 s.
        Assert.Equal(2f, s.Duration(), 3);
    }

    [Fact]
    public void ChangeEndValueRetargetsARunningTween()
    {
        var t = Linear(10f, 1f);
        Step(5, 0.1f);
        // The snap makes the current 5 the new start but keeps the elapsed 0.5 s. Half a second
        // later the tween is at 1 s of 2, hence 12.5; a clock set back to zero would give 8.75.
        t.ChangeEndValue(20f, 2f, snapStartValue: true);
        Step(5, 0.1f);
        // From 5 at the snap to 20 over 2 s, half a second into it: 5 + 15 * (1.0 / 2).
        Assert.Equal(12.5f, m_value, 2);
    }

    [Fact]
    public void SnappingWritesWholeNumbers()
    {
        var v = Vector3.Zero;
        Tweens.To(() => v, x => v = x, new Vector3(10, 20, 5), 1f).SetEase(Ease.Linear).SetSnapping();
        Step(3, 0.1f);
        // At 0.3 s z is 1.5 and comes out as 2, so values are rounded rather than cut off.
        Assert.Equal(new Vector3(3, 6, 2), v);
    }

    [Fact]
    public void ATweenOfADestroyedTargetIsKilledSafely()
    {
        var obj = new SceneObject("mover");
        var killed = false;
        var t = obj.transform.DOMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnKill(() => killed = true);
        Step(3, 0.1f);
        EngineObject.Destroy(obj);
        Step(3, 0.1f);
        Assert.False(t.IsActive());
        Assert.True(killed);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AFailingSetterIsReportedOnceAndItsTweenDropped()
    {
        var t = Tweens.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        Step(5, 0.1f);
        // Five frames but one error: the tween is dropped at its first failure instead of throwing
        // again each frame.
        Assert.Single(Errors);
        Assert.Contains("broken setter", Errors.Single());
        Assert.False(t.IsActive());
    }

    [Fact]
    public void CallbacksMayKillAndCreateTweensDuringTheStep()
    {
        FloatTweener? victim = null, created = null;
        var victimCompleted = false;
        var other = 0f;
        // Made before victim, so it steps first and kills victim in the very frame that would have
        // completed it. The lambda may use victim before it is assigned because it does not run
        // until Step.
        Linear(5f, 1f).OnUpdate(() => { victim!.Kill(); created ??= Tweens.To(() => other, v => other = v, 1f, 1f); });
        victim = Tweens.To(() => other, v => other = v, 1f, 0.1f).OnComplete(() => victimCompleted = true);
        Step(1, 0.1f);
        Assert.False(victim.IsActive());
        Assert.False(victimCompleted);
        // A tween made during the walk waits for the next one.
        Assert.Equal(0f, created!.Elapsed());
        Step(1, 0.1f);
        Assert.Equal(0.1f, created.Elapsed(), 4);
    }

    [Fact]
    public void AKilledTweenLetsGoOfItsCallbacksAndSetter()
    {
        var t = Linear(1f, 1f).OnComplete(() => m_value = -1f).OnUpdate(() => { });
        var s = Tweens.Sequence().AppendCallback(() => m_value = -2f);
        Step(1, 0.1f);
        t.Kill();
        s.Kill();
        // Script functions behind these may now be collected although the script still holds the tween.
        Assert.Null(t.onComplete);
        Assert.Null(t.onUpdate);
        Assert.Null(t.m_setter);
        Assert.Equal(0, s.itemCount);
        // Elapsed time outlives the kill although the delegates do not.
        Assert.Equal(0.1f, t.Elapsed(), 4);
    }

    [Fact]
    public void RecycledTweensAreReused()
    {
        var a = Linear(1f, 0.1f).SetRecyclable();
        Step(2, 0.1f);
        // Must be checked before the next tween is made: after that, a and b are the same object
        // and a would read as active again.
        Assert.False(a.IsActive());
        var b = Linear(1f, 0.1f);
        Assert.Same(a, b);
        Assert.True(b.IsActive());
        // Reuse clears the flag, so a recycled tween has to opt in anew.
        Assert.False(b.recyclable);
    }

    [Fact]
    public void SteadyStateStepsAllocateNothing()
    {
        var values = new float[1000];
        for (var i = 0; i < values.Length; i++)
        {
            // The loop variable is shared by the lambdas; without a copy for each pass they would
            // index with its final value, 1000, past the end of the array.
            var k = i;
            Tweens.To(() => values[k], v => values[k] = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
        }
        // Warm-up frames take the one-time allocations of starting the tweens out of the
        // measurement. The endless loops then keep completions and kills out of it.
        Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
