namespace Engine.Tweening;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/>, read through a getter when it starts and written
/// through a setter on every step. Subclasses give the value's arithmetic.
/// </summary>
public abstract class Tweener<T> : Tween
{
    internal Func<T>? m_getter;
    internal Action<T>? m_setter;
    public T startValue = default!, endValue = default!, changeValue = default!;
    internal bool m_snapping;
    internal bool m_isFrom, m_fromRelative;
    /// <summary>Blendable tweens add what they moved since the last step, so several on one value add up.</summary>
    internal bool m_blendable;
    T m_blendApplied = default!;

    public bool snapping => m_snapping;
    public bool isFrom => m_isFrom;
    public bool isBlendable => m_blendable;

    internal void Setup(Func<T> getter, Action<T> setter, T end, float duration)
    {
        m_getter = getter;
        m_setter = setter;
        endValue = end;
        m_duration = duration;
    }

    protected override void Initialize()
    {
        if (m_blendable)
        {
            startValue = Zero;
            changeValue = endValue;
            m_blendApplied = Zero;
        }
        else
        {
            var current = m_getter!();
            if (m_isFrom)
            {
                startValue = m_fromRelative ? Add(current, endValue) : endValue;
                endValue = current;
            }
            else
            {
                startValue = current;
                if (m_isRelative) endValue = Add(current, endValue);
            }
            changeValue = Subtract(endValue, startValue);
        }
        OnInitialized();
        if (m_isSpeedBased)
        {
            // The duration given was units per second.
            var speed = m_duration;
            m_duration = speed > 0f ? Distance(changeValue) / speed : 0f;
            m_isSpeedBased = false;
        }
    }

    /// <summary>Whether <see cref="From"/> applies (punches, shakes and paths always run from the current value).</summary>
    protected virtual bool supportsFrom => true;

    /// <summary>Extra set-up once the start value is known.</summary>
    protected virtual void OnInitialized() { }

    internal override void ApplyAt(float position, int loopIndex, bool jump)
    {
        // Top-level tweens of destroyed targets are killed before they get here; sequenced ones are skipped.
        if (m_sequence != null && targetGone) return;
        var loopType = m_loopType;
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) position = m_duration - position;
        var value = Evaluate(EasedProgress(position, Tweens.defaultEase), loopType == LoopType.Incremental ? loopIndex : 0);
        // Snapping and blending are rare: one test keeps them off the common path.
        if (m_snapping | m_blendable) ApplyShaped(value);
        else m_setter!(value);
    }

    void ApplyShaped(T value)
    {
        if (m_snapping) value = Snap(value);
        if (m_blendable)
        {
            var delta = Subtract(value, m_blendApplied);
            m_blendApplied = value;
            m_setter!(Add(m_getter!(), delta));
        }
        else m_setter!(value);
    }

    /// <summary>The value at eased progress <paramref name="eased"/>, <paramref name="increments"/> whole changes on.</summary>
    protected virtual T Evaluate(float eased, int increments) =>
        Add(startValue, Scale(changeValue, eased + increments));

    protected virtual T Zero => default!;
    protected abstract T Add(T a, T b);
    protected abstract T Subtract(T a, T b);
    protected abstract T Scale(T a, float k);
    /// <summary>How far a change goes, for speed-based tweens.</summary>
    protected abstract float Distance(T change);
    protected abstract T Snap(T value);

    /// <summary>Turns the tween into one that runs from the end value (or current + end when relative) to the current value.</summary>
    public void From(bool isRelative = false)
    {
        if (!m_active || m_blendable || !supportsFrom) return;
        m_isFrom = true;
        m_fromRelative = isRelative;
        if (m_initialized) { endValue = startValue; }
        if (m_sequence != null) { m_initialized = false; return; }
        // Outside a sequence the target shows the from value at once.
        m_initialized = true;
        Initialize();
        if (m_active) ApplyAt(0f, 0, true);
    }

    /// <summary>New end value and (when positive) duration; the target's current value becomes the start when <paramref name="snapStartValue"/>.</summary>
    public void ChangeEndValue(T newEndValue, float newDuration = -1f, bool snapStartValue = false)
    {
        if (!m_active) return;
        endValue = newEndValue;
        if (newDuration > 0f) m_duration = newDuration;
        if (!m_initialized || m_blendable) return;
        if (snapStartValue) startValue = m_getter!();
        changeValue = Subtract(endValue, startValue);
    }

    internal override void Release()
    {
        base.Release();
        m_getter = null;
        m_setter = null;
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        m_getter = null; m_setter = null;
        startValue = endValue = changeValue = m_blendApplied = default!;
        m_snapping = m_isFrom = m_fromRelative = m_blendable = false;
    }
}
