/*
 * Checks how a tween sequence places tweens, intervals and callbacks on one timeline, and how
 * looping, rewinding, completing and killing act on what it holds. Tests build a sequence, advance
 * time with Step(frames, seconds per frame), then read m_values or counters filled by callbacks.
 * Linear makes a tween on one slot of m_values with a straight-line ease, so an expected value is
 * simply elapsed time over duration. Step counts mostly stop short of or beyond a boundary, since
 * sums of 0.1 are not exact in floating point.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests : EngineTest
{
    /// <summary>
    /// One slot per tween, so that tweens running together can be read separately.
    /// </summary>
    readonly float[] m_values = new float[4];

    FloatTweener Linear(int slot, float end, float duration) =>
        Tweens.To(() => m_values[slot], v => m_values[slot] = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void ACallbackAfterAnIntervalFiresWhenTheIntervalEnds()
    {
        var calledAt = -1f;
        Tweens.Sequence().AppendInterval(1f).AppendCallback(() => calledAt = Time.time);
        Step(9, 0.1f);
        Assert.Equal(-1f, calledAt);
        Step(2, 0.1f);
        // Time has reached 1.1 by now, but the recorded time must round to 1.0, so the callback
        // fired on the tenth step and not the eleventh.
        Assert.Equal(1f, calledAt, 1);
    }

    [Fact]
    public void AppendJoinInsertAndPrependPlaceTweensInTime()
    {
        var s = Tweens.Sequence()
            .Append(Linear(0, 1f, 1f))      // 1..2 after the prepend
            .Join(Linear(1, 1f, 0.5f))      // 1..1.5
            .Insert(0.5f, Linear(2, 1f, 1f)) // 1.5..2.5
            .Prepend(Linear(3, 1f, 1f));    // 0..1
        // Prepend shifts the earlier items by one second, so the inserted tween ends last, at 1 +
        // 0.5 + 1 = 2.5.
        Assert.Equal(2.5f, s.Duration(), 4);
        Step(5, 0.1f);
        Assert.Equal(new[] { 0f, 0f, 0f, 0.5f }, m_values.Select(v => MathF.Round(v, 3)));
        Step(7, 0.1f);
        // At 1.2 seconds slot 0 is 0.2 into a one-second tween, and slot 1 is 0.2 into a
        // half-second one, hence 0.4. Slot 2 does not start until 1.5.
        Assert.Equal(new[] { 0.2f, 0.4f, 0f, 1f }, m_values.Select(v => MathF.Round(v, 3)));
        Step(14, 0.1f);
        Assert.Equal(new[] { 1f, 1f, 1f, 1f }, m_values.Select(v => MathF.Round(v, 3)));
        Assert.False(s.IsActive());
    }

    [Fact]
    public void TweensInASequenceTakeTheirStartWhenReached()
    {
        var obj = new SceneObject("box");
        var s = Tweens.Sequence()
            .Append(obj.transform.DOMoveX(10f, 1f).SetEase(Ease.Linear))
            .Append(obj.transform.DOMoveY(4f, 1f).SetEase(Ease.Linear))
            .Append(obj.transform.DOMoveX(0f, 1f).SetEase(Ease.Linear));
        Step(15, 0.1f);
        Assert.Equal(new Vector3(10f, 2f, 0f), Round(obj.transform.position));
        Step(10, 0.1f);
        // At 2.5 seconds the third tween is halfway from 10 to 0. Had it taken its start when the
        // sequence was built, X would have been 0 then and would not pass through 5.
        Assert.Equal(new Vector3(5f, 4f, 0f), Round(obj.transform.position));
        Assert.Equal(3f, s.Duration());
    }

    [Fact]
    public void ALoopingSequenceStartsItsTweensOverAndFiresCallbacksEachLoop()
    {
        var calls = 0;
        var steps = 0;
        Tweens.Sequence().AppendCallback(() => calls++).Append(Linear(0, 1f, 1f)).AppendCallback(() => calls++)
            .SetLoops(3).OnStepComplete(() => steps++);
        Step(15, 0.1f);
        Assert.Equal(0.5f, m_values[0], 3);
        // At 1.5 seconds the first loop has fired both callbacks and the second loop its leading
        // one, which makes three.
        Assert.Equal(3, calls);
        Step(20, 0.1f);
        Assert.Equal(1f, m_values[0], 3);
        Assert.Equal(6, calls);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void AYoyoSequencePlaysItsTweensBack()
    {
        Tweens.Sequence().Append(Linear(0, 1f, 1f)).Append(Linear(1, 1f, 1f)).SetLoops(2, LoopType.Yoyo);
        // The sequence plays forwards until 2 seconds and then back. At 2.5 the second tween has
        // half undone itself, while the first is not yet reached.
        Step(25, 0.1f);
        Assert.Equal(1f, m_values[0], 3);
        Assert.Equal(0.5f, m_values[1], 3);
        Step(20, 0.1f);
        Assert.Equal(0f, m_values[0], 3);
        Assert.Equal(0f, m_values[1], 3);
    }

    [Fact]
    public void NestedTweensFireTheirOwnCallbacks()
    {
        var log = new List<string>();
        var inner = Linear(0, 1f, 0.5f).OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete"));
        var s = Tweens.Sequence().AppendInterval(0.5f).Append(inner).OnComplete(() => log.Add("sequence"));
        // At 0.4 seconds the interval is still running, so even the inner OnStart must not have
        // fired.
        Step(4, 0.1f);
        Assert.Empty(log);
        Step(8, 0.1f);
        // The inner tween and the sequence both end at 1 second, and the inner completion has to
        // come first.
        Assert.Equal(new[] { "start", "complete", "sequence" }, log);
        Assert.False(inner.IsActive());
        Assert.False(s.IsActive());
    }

    [Fact]
    public void KillingASequenceKillsItsTweensAndTheyCannotBeDrivenAlone()
    {
        var inner = Linear(0, 1f, 1f);
        var s = Tweens.Sequence().Append(inner);
        // The nested tween is not counted separately; the sequence is the one active entry.
        Assert.Equal(1, Tweens.activeCount);
        // Has no effect on a nested tween: the value still reaches 0.5 after half a second.
        inner.Pause();
        Step(5, 0.1f);
        Assert.Equal(0.5f, m_values[0], 3);
        s.Kill();
        Assert.False(inner.IsActive());
    }

    [Fact]
    public void AStartedTweenIsRefusedWithAWarning()
    {
        var running = Linear(0, 1f, 1f);
        // One step is enough to start the tween, after which Append leaves it out. The sequence
        // stays at length 0 and the tween keeps playing by itself.
        Step(1, 0.1f);
        var s = Tweens.Sequence().Append(running);
        Assert.Equal(0f, s.Duration());
        Assert.Contains(logLines, l => l.type == LogType.Warning);
        Assert.True(running.IsPlaying());
    }

    [Fact]
    public void RewindingAndSilentCompletionFireNoTimelineCallbacks()
    {
        var calls = 0;
        var s = Tweens.Sequence().AppendInterval(0.5f).AppendCallback(() => calls++).AppendInterval(0.5f).SetAutoKill(false);
        Step(8, 0.1f);
        Assert.Equal(1, calls);
        // Moves back over the callback at 0.5 seconds without firing it; playing forwards again
        // does fire it, for a count of 2.
        s.Rewind();
        Assert.Equal(1, calls);
        s.Play();
        Step(8, 0.1f);
        Assert.Equal(2, calls);

        var quiet = Tweens.Sequence().AppendInterval(0.5f).AppendCallback(() => calls++);
        quiet.Complete(withCallbacks: false);
        Assert.Equal(2, calls);
        var loud = Tweens.Sequence().AppendInterval(0.5f).AppendCallback(() => calls++);
        // With no argument Complete fires the callbacks it jumps over, unlike the silent call
        // above.
        loud.Complete();
        Assert.Equal(3, calls);
        Assert.False(quiet.IsActive() || loud.IsActive());
    }

    [Fact]
    public void ASequenceOfOnlyACallbackCompletesAtOnce()
    {
        var called = 0;
        var s = Tweens.Sequence().AppendCallback(() => called++);
        // The sequence has zero length, so a single step both fires the callback and ends it.
        Step(1, 0.1f);
        Assert.Equal(1, called);
        Assert.False(s.IsActive());
    }

    /// <summary>
    /// Rounds to three decimals so that error built up over many 0.1 steps does not upset the exact
    /// vector comparison.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
