/*
 * Times one engine frame over 10,000 endless yoyo tweens against a plain loop doing the same
 * easing sums. Setup starts the tweens and steps ten frames; after that each benchmark call moves
 * its own state on by one sixtieth of a second, the loop through its array of elapsed times.
 */
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Tweening;

namespace Bench;

/// <summary>
/// One frame of many running float tweens (endless yoyo, the default ease) against a plain loop that
/// works out the same eased values into an array.
/// </summary>
[Config(typeof(FastConfig))]
public class TweenBench
{
    const int Count = 10_000;
    const float Dt = 1f / 60f;
    const float Duration = 1f;

    float[] m_tweened = Array.Empty<float>();
    float[] m_plain = Array.Empty<float>();
    float[] m_elapsed = Array.Empty<float>();

    [GlobalSetup]
    public void Setup()
    {
        Log.enabled = false;
        EngineLoop.Reset(new ManualClock());
        m_tweened = new float[Count];
        m_plain = new float[Count];
        m_elapsed = new float[Count];
        var values = m_tweened;
        for (var i = 0; i < Count; i++)
        {
            // The lambdas need a copy per pass; capturing i would leave them all indexing Count,
            // past the array's end.
            var k = i;
            Tweens.To(() => values[k], v => values[k] = v, 1f, Duration).SetLoops(-1, LoopType.Yoyo);
            m_elapsed[i] = i * 0.0001f;
        }
        for (var f = 0; f < 10; f++) EngineLoop.Step(Dt);
    }

    [Benchmark(Baseline = true)]
    public void PlainEasingLoop()
    {
        var values = m_plain;
        var elapsed = m_elapsed;
        var ease = Tweens.defaultEase;
        for (var i = 0; i < values.Length; i++)
        {
            var e = elapsed[i] + Dt;
            // One yoyo cycle lasts two durations: 2.01 wraps to 0.01, while 1.5 stays and gives t
            // = 0.5 on the way back.
            if (e >= 2f * Duration) e -= 2f * Duration;
            elapsed[i] = e;
            var t = e < Duration ? e / Duration : 2f - e / Duration;
            values[i] = 0f + 1f * EaseCurves.Evaluate(ease, t);
        }
    }

    [Benchmark]
    public void TweenFrame() => EngineLoop.Step(Dt);
}
