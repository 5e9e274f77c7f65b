namespace Engine.Tweening;

using Engine.Core;

/// <summary>
/// A timed animation: a single value tween (<see cref="Tweener{T}"/>) or a <see cref="Sequence"/>.
/// The timeline is delay, then <see cref="loops"/> runs of <see cref="duration"/> seconds.
/// A killed tween stays a valid reference: controls on it do nothing and queries answer its last state.
/// </summary>
public abstract class Tween
{
    // ---- settings ----
    object? m_id;
    object? m_target;
    // The target when it is an engine object, so the per-step liveness test needs no type test.
    EngineObject? m_targetObject;
    // Where the tween sits in the index by target and by id; -1 when it is not there.
    internal int m_targetSlot = -1, m_idSlot = -1;

    /// <summary>Any value; <see cref="Tweens.Kill"/> finds tweens whose id equals the one it is given.</summary>
    public object? id
    {
        get => m_id;
        set
        {
            if (m_runnerIndex >= 0) TweenIndex.Unlisted(this);
            m_id = value;
            if (m_runnerIndex >= 0) TweenIndex.Listed(this);
        }
    }

    /// <summary>The object the tween animates; <see cref="Tweens.Kill"/> finds tweens by it, and a destroyed engine object kills the tween.</summary>
    public object? target
    {
        get => m_target;
        set
        {
            if (m_runnerIndex >= 0) TweenIndex.Unlisted(this);
            m_target = value;
            m_targetObject = value as EngineObject;
            if (m_runnerIndex >= 0) TweenIndex.Listed(this);
        }
    }

    /// <summary>True when the target is an engine object that has been destroyed.</summary>
    internal bool targetGone => m_targetObject != null && m_targetObject.IsDestroyed;
    internal float m_duration;
    internal int m_loops = 1;
    internal LoopType m_loopType;
    internal float m_delay;
    internal Ease m_ease = Ease.Unset;
    internal bool m_autoKill = true;
    internal bool m_recyclable;
    internal bool m_isRelative;
    internal bool m_isSpeedBased;
    internal UpdateType m_updateType;
    internal bool m_isIndependentUpdate;

    // ---- callbacks: kept aside, so a tween without any stays small and its hot fields close together ----
    sealed class Callbacks
    {
        public Action? complete, kill, play, pause, rewind, start, stepComplete, update;
        public Action<int>? waypointChange;
        public Callbacks Copy() => (Callbacks)MemberwiseClone();
    }

    Callbacks? m_callbacks;
    Callbacks callbacks => m_callbacks ??= new Callbacks();

    public Action? onComplete { get => m_callbacks?.complete; set => callbacks.complete = value; }
    public Action? onKill { get => m_callbacks?.kill; set => callbacks.kill = value; }
    public Action? onPlay { get => m_callbacks?.play; set => callbacks.play = value; }
    public Action? onPause { get => m_callbacks?.pause; set => callbacks.pause = value; }
    public Action? onRewind { get => m_callbacks?.rewind; set => callbacks.rewind = value; }
    public Action? onStart { get => m_callbacks?.start; set => callbacks.start = value; }
    public Action? onStepComplete { get => m_callbacks?.stepComplete; set => callbacks.stepComplete = value; }
    public Action? onUpdate { get => m_callbacks?.update; set => callbacks.update = value; }
    public Action<int>? onWaypointChange { get => m_callbacks?.waypointChange; set => callbacks.waypointChange = value; }

    // ---- state ----
    internal bool m_active;
    internal bool m_playing;
    internal bool m_backwards;
    internal bool m_started;
    internal bool m_initialized;
    internal bool m_complete;
    internal bool m_delayComplete;
    // The timeline is kept in double precision: an endless tween still keeps time after days of frames.
    internal double m_elapsedDelay;
    internal double m_fullPosition;
    internal int m_completedLoops;
    internal float m_position;
    /// <summary>The sequence this tween belongs to; such a tween is driven by it, never by the runner.</summary>
    internal Sequence? m_sequence;
    /// <summary>Place in the runner's list; -1 when not listed.</summary>
    internal int m_runnerIndex = -1;

    public float duration => m_duration;
    public int loops => m_loops;
    public LoopType loopType => m_loopType;
    public float delay => m_delay;
    public Ease ease => m_ease;
    public bool autoKill => m_autoKill;
    public bool recyclable => m_recyclable;
    public bool isRelative => m_isRelative;
    public bool isSpeedBased => m_isSpeedBased;
    public UpdateType updateType => m_updateType;
    public bool isIndependentUpdate => m_isIndependentUpdate;
    public bool isSequenced => m_sequence != null;

    /// <summary>Elapsed time over all loops, without the delay. Setting it jumps there.</summary>
    public float fullPosition
    {
        get => (float)m_fullPosition;
        set => Goto(value, m_playing);
    }

    // ---- queries ----
    public bool IsActive() => m_active;
    public bool IsPlaying() => m_active && m_playing;
    public bool IsBackwards() => m_backwards;
    public bool IsComplete() => m_complete;
    public bool IsInitialized() => m_initialized;
    public int CompletedLoops() => m_completedLoops;
    public int Loops() => m_loops;
    public float Delay() => m_delay;

    /// <summary>One loop's length, or all loops' (infinite for endless loops).</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? m_duration : m_loops < 0 ? float.PositiveInfinity : m_duration * m_loops;

    public float Elapsed(bool includeLoops = true) => includeLoops ? (float)m_fullPosition : m_position;

    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (!includeLoops || m_loops < 0) return m_duration <= 0 ? (m_complete ? 1f : 0f) : m_position / m_duration;
        var total = m_duration * m_loops;
        return total <= 0 ? (m_complete ? 1f : 0f) : (float)(m_fullPosition / total);
    }

    /// <summary>Progress through the current loop as seen on screen: a yoyo's way back counts down.</summary>
    public float ElapsedDirectionalPercentage()
    {
        var p = ElapsedPercentage(false);
        return m_loopType == LoopType.Yoyo && LoopIndex() % 2 == 1 ? 1f - p : p;
    }

    // ---- controls ----

    public void Play()
    {
        if (!m_active || m_sequence != null || m_playing) return;
        if (!m_backwards && m_complete) return;
        if (m_backwards && m_fullPosition <= 0f && m_delayComplete && m_started) return;
        m_playing = true;
        if (m_started) Fire(onPlay);
    }

    public void Pause()
    {
        if (!m_active || m_sequence != null || !m_playing) return;
        m_playing = false;
        Fire(onPause);
    }

    public void TogglePause()
    {
        if (m_playing) Pause(); else Play();
    }

    public void PlayForward()
    {
        if (!m_active || m_sequence != null) return;
        m_backwards = false;
        Play();
    }

    public void PlayBackwards()
    {
        if (!m_active || m_sequence != null) return;
        m_backwards = true;
        Play();
    }

    /// <summary>Reverses the direction of play.</summary>
    public void Flip()
    {
        if (!m_active || m_sequence != null) return;
        m_backwards = !m_backwards;
        if (!m_backwards && m_complete) m_playing = false;
    }

    /// <summary>Plays backwards from where the tween is, easing as on the way there.</summary>
    public void SmoothRewind() => PlayBackwards();

    /// <summary>Jumps to <paramref name="to"/> seconds over all loops; pauses unless <paramref name="andPlay"/>.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!m_active || m_sequence != null) return;
        m_delayComplete = true;
        if (!EnsureStarted()) return;
        GotoFull(Math.Max(0f, to), true);
        if (!m_active) return;
        if (andPlay) { m_playing = false; Play(); }
        else m_playing = false;
    }

    /// <summary>Back to the start and playing; the delay runs again when <paramref name="includeDelay"/>.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!m_active || m_sequence != null) return;
        m_backwards = false;
        if (m_started) GotoFull(0f, false);
        if (!m_active) return;
        m_complete = false;
        m_elapsedDelay = 0f;
        m_delayComplete = !includeDelay || m_delay <= 0f;
        var wasPlaying = m_playing;
        m_playing = true;
        if (!wasPlaying && m_started) Fire(onPlay);
    }

    /// <summary>Back to the start and paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!m_active || m_sequence != null) return;
        m_playing = false;
        m_backwards = false;
        var moved = m_fullPosition > 0f || m_complete;
        if (m_started) GotoFull(0f, false);
        m_complete = false;
        if (includeDelay) { m_elapsedDelay = 0f; m_delayComplete = m_delay <= 0f; }
        if (moved) Fire(onRewind);
    }

    /// <summary>Jumps to the end, firing the completion callbacks when <paramref name="withCallbacks"/>. Endless loops ignore it.</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (!m_active || m_sequence != null || m_loops < 0) return;
        m_delayComplete = true;
        if (!EnsureStarted()) return;
        m_backwards = false;
        if (!withCallbacks)
        {
            GotoFull(m_duration * m_loops, false);
            if (!m_active) return;
            m_complete = true;
            m_playing = false;
            if (m_autoKill) Tweens.KillTween(this, false);
        }
        else if (!m_complete) GotoFull(m_duration * m_loops, true);
    }

    /// <summary>Kills the tween, jumping to its end first when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!m_active || m_sequence != null) return;
        if (complete)
        {
            Complete();
            if (!m_active) return;
        }
        Tweens.KillTween(this, true);
    }

    /// <summary>Takes the start values now instead of when the tween first runs.</summary>
    public void ForceInit()
    {
        if (!m_active || m_initialized) return;
        InitializeSafely();
    }

    // ---- timeline ----

    /// <summary>The tween's own frame step (not for sequenced tweens).</summary>
    internal void Advance(float dt)
    {
        if (!m_playing) return;
        if (targetGone) { Tweens.KillTween(this, true); return; }
        if (!m_delayComplete)
        {
            if (m_backwards) return;
            m_elapsedDelay += dt;
            if (m_elapsedDelay < m_delay) return;
            dt = (float)(m_elapsedDelay - m_delay);
            m_elapsedDelay = m_delay;
            m_delayComplete = true;
        }
        // A playing tween is live, so once started and initialised there is nothing left to check.
        if (!(m_started && m_initialized) && !EnsureStarted()) return;
        var full = m_fullPosition + (m_backwards ? -dt : dt);
        // The common step stays inside the current loop: no loop, completion or rewind bookkeeping.
        var pos = (float)(full - m_completedLoops * (double)m_duration);
        if (pos > 0f && pos < m_duration)
        {
            m_fullPosition = full;
            m_position = pos;
            m_complete = false;
            ApplyAt(pos, m_completedLoops, false);
            if (m_active) m_callbacks?.update?.Invoke();
            return;
        }
        GotoFull(full, true);
    }

    /// <summary>Initialises and fires the first-start callbacks once; false when the tween died doing so.</summary>
    internal bool EnsureStarted()
    {
        if (!m_initialized && !InitializeSafely()) return false;
        if (m_started) return m_active;
        m_started = true;
        Fire(onPlay);
        if (!m_active) return false;
        Fire(onStart);
        return m_active;
    }

    bool InitializeSafely()
    {
        m_initialized = true;
        Initialize();
        return m_active;
    }

    /// <summary>Captures start values and works out the duration of speed-based tweens.</summary>
    protected abstract void Initialize();

    /// <summary>Shows the tween at <paramref name="position"/> seconds into loop <paramref name="loopIndex"/>.
    /// <paramref name="jump"/> marks a silent reset (a new loop starting over) that fires no callbacks.</summary>
    internal abstract void ApplyAt(float position, int loopIndex, bool jump);

    int LoopIndex() => m_loops > 0 && m_completedLoops >= m_loops ? m_loops - 1 : m_completedLoops;

    /// <summary>Moves to <paramref name="full"/> seconds over all loops and shows it; fires the loop and completion callbacks.</summary>
    internal void GotoFull(double full, bool fireCallbacks)
    {
        var finite = m_loops > 0;
        var total = finite ? (double)m_duration * m_loops : double.PositiveInfinity;
        if (full < 0) full = 0;
        if (full > total) full = total;
        var prevLoops = m_completedLoops;
        int loopsDone;
        float pos;
        if (m_duration <= 0f)
        {
            // A zero-length tween is either at its start or, once run forward, complete.
            loopsDone = finite && full >= total && !m_backwards ? m_loops : 0;
            pos = 0f;
        }
        else
        {
            loopsDone = (int)Math.Min(int.MaxValue, full / m_duration);
            pos = (float)(full - loopsDone * (double)m_duration);
            if (finite && loopsDone >= m_loops) { loopsDone = m_loops; pos = m_duration; }
        }

        // The loop shown: the end of all loops is the end of the last one.
        var prevIndex = finite && prevLoops >= m_loops ? m_loops - 1 : prevLoops;
        var applyLoop = finite && loopsDone >= m_loops ? m_loops - 1 : loopsDone;
        if (applyLoop != prevIndex && m_duration > 0f)
        {
            // Close the loop being left, then start the new one over without callbacks.
            var forward = applyLoop > prevIndex;
            ApplyAt(forward ? m_duration : 0f, prevIndex, !fireCallbacks);
            if (!m_active) return;
            ApplyAt(forward ? 0f : m_duration, applyLoop, true);
            if (!m_active) return;
        }

        m_fullPosition = full;
        m_completedLoops = loopsDone;
        m_position = pos;
        var atEnd = finite && full >= total && !m_backwards;
        // Silent moves (rewinds, completing without callbacks) reach nested callbacks and events silently too.
        ApplyAt(pos, applyLoop, !fireCallbacks);
        if (!m_active) return;

        if (!fireCallbacks) { m_complete = atEnd; return; }
        var steps = Math.Abs(loopsDone - prevLoops);
        for (var i = 0; i < steps && m_active; i++) Fire(onStepComplete);
        if (!m_active) return;
        Fire(onUpdate);
        if (!m_active) return;

        if (atEnd && !m_complete)
        {
            m_complete = true;
            if (m_sequence == null) m_playing = false;
            Fire(onComplete);
            if (m_active && m_autoKill && m_sequence == null) Tweens.KillTween(this, true);
        }
        else if (!atEnd)
        {
            m_complete = false;
            if (m_backwards && full <= 0f && m_sequence == null) m_playing = false;
        }
    }

    internal void Fire(Action? callback)
    {
        if (callback == null) return;
        callback();
    }

    /// <summary>Copies the settings (not the state, id or target) of another tween.</summary>
    public void CopySettingsFrom(Tween other)
    {
        m_loops = other.m_loops;
        m_loopType = other.m_loopType;
        m_delay = other.m_delay;
        m_ease = other.m_ease;
        m_autoKill = other.m_autoKill;
        m_isRelative = other.m_isRelative;
        m_isSpeedBased = other.m_isSpeedBased;
        Tweens.SetUpdate(this, other.m_updateType, other.m_isIndependentUpdate);
        if (other.m_callbacks != null) m_callbacks = other.m_callbacks.Copy();
        if (!m_started) { m_elapsedDelay = 0f; m_delayComplete = m_delay <= 0f; }
    }

    /// <summary>
    /// Drops what a dead tween no longer needs (callbacks, and in subclasses getters, setters and timeline
    /// entries), so script functions it held can be collected while the script still keeps the tween object.
    /// </summary>
    internal virtual void Release() => m_callbacks = null;

    /// <summary>Back to a fresh state for reuse from the pool.</summary>
    internal virtual void ResetForReuse()
    {
        id = null; target = null;
        m_duration = 0; m_loops = 1; m_loopType = LoopType.Restart; m_delay = 0; m_ease = Ease.Unset;
        m_autoKill = Tweens.defaultAutoKill; m_recyclable = Tweens.defaultRecyclable;
        m_isRelative = false; m_isSpeedBased = false;
        m_updateType = UpdateType.Normal; m_isIndependentUpdate = false;
        m_callbacks = null;
        m_active = m_playing = m_backwards = m_started = m_initialized = m_complete = false;
        m_delayComplete = true;
        m_elapsedDelay = 0; m_fullPosition = 0; m_completedLoops = 0; m_position = 0;
        m_sequence = null;
        m_runnerIndex = -1;
    }

    /// <summary>The eased progress for a time within one loop.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal float EasedProgress(float position, Ease fallback)
    {
        if (m_duration <= 0f) return 1f;
        var t = position / m_duration;
        if (t < 0f) t = 0f; else if (t > 1f) t = 1f;
        var e = m_ease == Ease.Unset ? fallback : m_ease;
        return EaseCurves.Evaluate(e, t);
    }
}
