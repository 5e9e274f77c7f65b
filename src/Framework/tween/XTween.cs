/*
 * Wraps one tween of the engine in an object that scripts can hold and chain on. Calls pass
 * through the shared `tween` field, and a wrapper whose field is null accepts settings and
 * controls without effect and answers queries with zero or false. XSequence fills that field with
 * a new sequence in its constructor, and its timeline methods cast the field back to reach the
 * operations only a sequence has. Children are handed over as wrappers too, but only the engine
 * tween inside them enters the timeline.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Tweening;

/// <summary>
/// What scripts hold for a tween: settings, callbacks, controls and queries passed through to the tween
/// engine. Settings and callbacks return the object itself for chaining. The tween engine owns the tween;
/// once it is gone, controls do nothing and queries answer its last state.
/// </summary>
public class XTween
{
    /// <summary>
    /// May be null, so members test it before use. In an XSequence it must stay the Sequence set by
    /// the constructor, because the timeline methods cast it.
    /// </summary>
    public Tween? tween;

    /// <summary>
    /// Leaves the field null. XSequence's constructor runs this one implicitly, then assigns its
    /// own sequence.
    /// </summary>
    public XTween() { }

    public XTween(Tween _tween)
    {
        tween = _tween ?? throw new ArgumentNullException(nameof(_tween), "Tween is null");
    }

    // ---- settings ----

    public XTween SetAS(XTween _tween)
    {
        // Both sides need an engine tween; a null argument or an empty wrapper leaves this tween's
        // settings as they were.
        if (tween != null && _tween?.tween != null) tween.SetAs(_tween.tween);
        return this;
    }

    public XTween SetAutoKill(bool autoKillOnCompletion) { tween?.SetAutoKill(autoKillOnCompletion); return this; }
    /// <summary>
    /// The number is cast without a range check, so a value with no named Ease reaches the engine
    /// unchanged.
    /// </summary>
    public XTween SetEase(int easeType) { tween?.SetEase((Ease)easeType); return this; }
    /// <summary>
    /// Goes through the int overload, so the numeric values of XEase must match those of the
    /// engine's Ease; renumbering either one silently selects a different curve.
    /// </summary>
    public XTween SetEase(XEase easeType) => SetEase((int)easeType);
    public XTween SetId(object id) { tween?.SetId(id); return this; }
    /// <summary>
    /// As with the ease, loopType is an unchecked cast and must follow the engine's LoopType
    /// numbering.
    /// </summary>
    public XTween SetLoops(int loops, int loopType) { tween?.SetLoops(loops, (LoopType)loopType); return this; }
    public XTween SetRecyclable(bool recyclable) { tween?.SetRecyclable(recyclable); return this; }
    public XTween SetRelative(bool isRelative) { tween?.SetRelative(isRelative); return this; }
    public XTween SetUpdate(int updateType, bool isIndependentUpdate) { tween?.SetUpdate((UpdateType)updateType, isIndependentUpdate); return this; }
    public XTween SetDelay(float _delay) { tween?.SetDelay(_delay); return this; }
    public XTween SetSpeedBased(bool isSpeedBased) { tween?.SetSpeedBased(isSpeedBased); return this; }

    /// <summary>Runs from the end value to the current one; a sequence is left as it is.</summary>
    public XTween From(bool isRelative)
    {
        // From is called on the typed tweener, so each value type needs its own case. A null tween
        // or an unlisted type matches none and falls through to the return; support for a further
        // value type means adding a case here.
        switch (tween)
        {
            case Tweener<float> f: f.From(isRelative); break;
            case Tweener<Vector2> v2: v2.From(isRelative); break;
            case Tweener<Vector3> v3: v3.From(isRelative); break;
            case Tweener<Vector4> v4: v4.From(isRelative); break;
            case Tweener<Color> c: c.From(isRelative); break;
            case Tweener<Quaternion> q: q.From(isRelative); break;
            case Tweener<string> s: s.From(isRelative); break;
        }
        return this;
    }

    /// <summary>New end and duration of a number tween; other tweens (and sequences) are left as they are.</summary>
    public XTween ChangeEndValue(float newEndValue, float newDuration, bool snapStartValue)
    {
        // The type pattern is also false for null, so an empty wrapper needs no separate test.
        if (tween is Tweener<float> f) f.ChangeEndValue(newEndValue, newDuration, snapStartValue);
        return this;
    }

    /// <summary>New end and duration of a 3-vector tween; other tweens (and sequences) are left as they are.</summary>
    public XTween ChangeEndValue(Vector3 newEndValue, float newDuration, bool snapStartValue)
    {
        if (tween is Tweener<Vector3> v) v.ChangeEndValue(newEndValue, newDuration, snapStartValue);
        return this;
    }

    // ---- callbacks (a missing script function installs nothing to call) ----

    public XTween OnComplete(Action? _callback) { tween?.OnComplete(_callback); return this; }
    public XTween OnKill(Action? _callback) { tween?.OnKill(_callback); return this; }
    public XTween OnPlay(Action? _callback) { tween?.OnPlay(_callback); return this; }
    public XTween OnPause(Action? _callback) { tween?.OnPause(_callback); return this; }
    public XTween OnRewind(Action? _callback) { tween?.OnRewind(_callback); return this; }
    public XTween OnStart(Action? _callback) { tween?.OnStart(_callback); return this; }
    public XTween OnStepComplete(Action? _callback) { tween?.OnStepComplete(_callback); return this; }
    public XTween OnUpdate(Action? _callback) { tween?.OnUpdate(_callback); return this; }
    public XTween OnWaypointChange(Action<int>? _callback) { tween?.OnWaypointChange(_callback); return this; }

    // ---- controls ----

    public void Complete() => tween?.Complete();
    public void Flip() => tween?.Flip();
    public void Goto(float to, bool andPlay) => tween?.Goto(to, andPlay);
    /// <summary>
    /// Kill() without an argument passes true, asking the engine to complete the tween as it is
    /// killed; pass false when completion is not wanted.
    /// </summary>
    public void Kill(bool complete = true) => tween?.Kill(complete);
    public void Pause() => tween?.Pause();
    public void Play() => tween?.Play();
    public void PlayBackwards() => tween?.PlayBackwards();
    public void PlayForward() => tween?.PlayForward();
    public void Restart(bool includeDelay) => tween?.Restart(includeDelay);
    public void Rewind(bool includeDelay) => tween?.Rewind(includeDelay);
    public void SmoothRewind() => tween?.SmoothRewind();
    public void TogglePause() => tween?.TogglePause();
    public void ForceInit() => tween?.ForceInit();

    public void GotoWaypoint(int waypointIndex, bool andPlay)
    {
        // Waypoints exist only on a path tween; for another kind, or no tween, the call is
        // ignored.
        if (tween is PathTweener path) path.GotoWaypoint(waypointIndex, andPlay);
    }

    // ---- queries ----

    public float fullPosition() => tween?.fullPosition ?? 0f;
    public int CompletedLoops() => tween?.CompletedLoops() ?? 0;
    public float Delay() => tween?.Delay() ?? 0f;
    public float Duration(bool includeLoops) => tween?.Duration(includeLoops) ?? 0f;
    public float Elapsed(bool includeLoops) => tween?.Elapsed(includeLoops) ?? 0f;
    public float ElapsedDirectionalPercentage() => tween?.ElapsedDirectionalPercentage() ?? 0f;
    /// <summary>
    /// Defaults to counting loops, whereas Duration and Elapsed make the caller choose.
    /// </summary>
    public float ElapsedPercentage(bool includeLoops = true) => tween?.ElapsedPercentage(includeLoops) ?? 0f;
    public bool IsActive() => tween?.IsActive() ?? false;
    public bool IsBackwards() => tween?.IsBackwards() ?? false;
    /// <summary>
    /// False also comes back when there is no tween, so it does not by itself mean that a tween is
    /// still running.
    /// </summary>
    public bool IsComplete() => tween?.IsComplete() ?? false;
    public bool IsInitialized() => tween?.IsInitialized() ?? false;
    public bool IsPlaying() => tween?.IsPlaying() ?? false;
    public int Loops() => tween?.Loops() ?? 0;
}

/// <summary>A script-built sequence: a new, empty timeline of the tween engine, playing from the start.</summary>
public class XSequence : XTween
{
    public XSequence()
    {
        var s = Tweens.Sequence();
        tween = s;
        // Play comes before anything is appended, so scripts need no Play call of their own after
        // building the timeline.
        s.Play();
    }

    Sequence sequence => (Sequence)tween!;

    /// <summary>
    /// A null or empty wrapper is skipped and the chain goes on. Timeline methods return XSequence,
    /// but inherited settings return XTween, so in C# a chain such as Append(a).SetDelay(1f) cannot
    /// continue with Append without a cast.
    /// </summary>
    public XSequence Append(XTween t) { if (t?.tween != null) sequence.Append(t.tween); return this; }
    /// <summary>
    /// A null callback becomes the empty method, so the engine still receives a callback entry;
    /// OnComplete and the other event setters pass null on instead.
    /// </summary>
    public XSequence AppendCallback(Action? _callback) { sequence.AppendCallback(_callback ?? Nothing); return this; }
    public XSequence AppendInterval(float interval) { sequence.AppendInterval(interval); return this; }
    public XSequence Insert(float atPosition, XTween t) { if (t?.tween != null) sequence.Insert(atPosition, t.tween); return this; }
    public XSequence InsertCallback(float atPosition, Action? _callback) { sequence.InsertCallback(atPosition, _callback ?? Nothing); return this; }
    public XSequence Join(XTween t) { if (t?.tween != null) sequence.Join(t.tween); return this; }
    public XSequence Prepend(XTween t) { if (t?.tween != null) sequence.Prepend(t.tween); return this; }
    public XSequence PrependCallback(Action? _callback) { sequence.PrependCallback(_callback ?? Nothing); return this; }
    public XSequence PrependInterval(float interval) { sequence.PrependInterval(interval); return this; }

    static void Nothing() { }
}
