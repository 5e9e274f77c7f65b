/*
 * Fluent configuration for tweens: extension methods write straight into the tween's fields and
 * hand the same object back, typed as its own kind so a chain keeps the concrete type.
 * Tweens.Create has already put the tween in a frame list by the time these run, so they adjust a
 * live tween. Loops and delay are refused once it has started, and relative and speed-based once
 * it is initialized, because Tweener.Initialize has by then turned them into start, end and
 * duration. A refused setting is dropped silently.
 */
namespace Engine.Tweening;

using Engine.Maths;

/// <summary>Chained settings and callbacks of tweens; each returns the tween it was given.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.m_ease = ease; return t; }

    /// <summary>Loop count (-1 for endless) and kind.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (!t.m_active || t.m_started) return t;
        // Zero becomes one pass and any negative count becomes -1, so -5 is stored as endless;
        // Tweens.Complete skips tweens with a negative count.
        t.m_loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        t.m_loopType = loopType;
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (!t.m_active || t.m_started) return t;
        t.m_delay = Math.Max(0f, delay);
        t.m_elapsedDelay = 0f;
        // A zero or negative delay counts as already waited out.
        t.m_delayComplete = t.m_delay <= 0f;
        return t;
    }

    /// <summary>
    /// Tweens.Kill, Complete and IsTweening find a tween by an equal id, but by target only when it
    /// is the same object.
    /// </summary>
    public static T SetId<T>(this T t, object? id) where T : Tween { t.id = id; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t.m_autoKill = autoKill; return t; }
    /// <summary>
    /// Once killed, a recyclable tween goes to its TweenPool and may be handed out again, so drop
    /// references to it after the kill.
    /// </summary>
    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : Tween { t.m_recyclable = recyclable; return t; }

    /// <summary>End values count from the start value. Takes effect when the tween starts.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        if (!t.m_initialized) t.m_isRelative = isRelative;
        return t;
    }

    /// <summary>The duration is read as units per second. Takes effect when the tween starts.</summary>
    public static T SetSpeedBased<T>(this T t, bool isSpeedBased = true) where T : Tween
    {
        // Tweener.Initialize divides the distance by this speed: 10 units at 5 gives 2 seconds.
        if (!t.m_initialized && t is not Sequence) t.m_isSpeedBased = isSpeedBased;
        return t;
    }

    /// <summary>Where the tween advances, and whether it runs in real time, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T t, UpdateType updateType, bool isIndependentUpdate = false) where T : Tween
    {
        // A changed update type moves a listed tween to the end of the other list.
        Tweens.SetUpdate(t, updateType, isIndependentUpdate);
        return t;
    }

    public static T SetSnapping<T>(this T t, bool snapping = true) where T : Tween
    {
        // The flag sits on the generic Tweener, so each value type needs its own case; anything
        // else passes through unchanged.
        switch (t)
        {
            case Tweener<float> f: f.m_snapping = snapping; break;
            case Tweener<System.Numerics.Vector2> v2: v2.m_snapping = snapping; break;
            case Tweener<System.Numerics.Vector3> v3: v3.m_snapping = snapping; break;
            case Tweener<System.Numerics.Vector4> v4: v4.m_snapping = snapping; break;
            case Tweener<Color> c: c.m_snapping = snapping; break;
            case Tweener<System.Numerics.Quaternion> q: q.m_snapping = snapping; break;
        }
        return t;
    }

    /// <summary>Copies another tween's settings and callbacks.</summary>
    public static T SetAs<T>(this T t, Tween other) where T : Tween
    {
        if (other != null && other != t) t.CopySettingsFrom(other);
        return t;
    }

    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.onComplete = callback; return t; }
    /// <summary>
    /// Replaces the earlier callback. It runs after the tween has left its list, and not when a
    /// throwing step caused the kill.
    /// </summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.onKill = callback; return t; }
    public static T OnPlay<T>(this T t, Action? callback) where T : Tween { t.onPlay = callback; return t; }
    public static T OnPause<T>(this T t, Action? callback) where T : Tween { t.onPause = callback; return t; }
    public static T OnRewind<T>(this T t, Action? callback) where T : Tween { t.onRewind = callback; return t; }
    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.onStart = callback; return t; }
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t.onStepComplete = callback; return t; }
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.onUpdate = callback; return t; }
    public static T OnWaypointChange<T>(this T t, Action<int>? callback) where T : Tween { t.onWaypointChange = callback; return t; }
}
