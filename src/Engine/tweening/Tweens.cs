using System.Numerics;

namespace Engine.Tweening;

using Engine.Core;
using Engine.Maths;

/// <summary>
/// The tween engine: creates tweens, advances them in the frame loop (normal tweens after Update, late ones
/// after LateUpdate, fixed ones in each fixed step) and finds them by target or id to kill or complete them.
/// New tweens play at once and are killed when they complete, unless told otherwise.
/// </summary>
public static class Tweens
{
    static readonly TweenList g_normal = new(), g_late = new(), g_fixed = new();
    static readonly List<Tween> g_found = new();

    public static Ease defaultEase { get; set; } = Ease.OutQuad;
    public static bool defaultAutoPlay { get; set; } = true;
    public static bool defaultAutoKill { get; set; } = true;
    /// <summary>Off by default: a recycled tween is a new tween behind old references.</summary>
    public static bool defaultRecyclable { get; set; }
    /// <summary>Source of the randomness of shakes and scrambled text; seeded in repeatable runs.</summary>
    public static Random random { get; set; } = new();

    /// <summary>Top-level tweens alive now (tweens inside sequences count with their sequence).</summary>
    public static int activeCount => g_normal.count + g_late.count + g_fixed.count;

    internal static void StepNormal() => g_normal.Walk(Time.deltaTime, Time.unscaledDeltaTime);
    internal static void StepLate() => g_late.Walk(Time.deltaTime, Time.unscaledDeltaTime);

    internal static void StepFixed()
    {
        // A fixed step is fixedDeltaTime of game time; in real time that is more when the game runs slow.
        var scale = Time.timeScale;
        g_fixed.Walk(Time.fixedDeltaTime, scale > 0f ? Time.fixedDeltaTime / scale : 0f);
    }

    /// <summary>Drops every tween without callbacks and restores the defaults.</summary>
    public static void Reset()
    {
        g_found.Clear();
        g_normal.CollectAll(g_found); g_late.CollectAll(g_found); g_fixed.CollectAll(g_found);
        foreach (var t in g_found) { t.m_active = false; t.m_playing = false; t.m_runnerIndex = -1; t.m_targetSlot = t.m_idSlot = -1; }
        g_found.Clear();
        g_normal.Clear(); g_late.Clear(); g_fixed.Clear();
        TweenIndex.Clear();
        TweenPool<FloatTweener>.Clear(); TweenPool<Vector2Tweener>.Clear(); TweenPool<Vector3Tweener>.Clear();
        TweenPool<Vector4Tweener>.Clear(); TweenPool<ColorTweener>.Clear(); TweenPool<RotationTweener>.Clear();
        TweenPool<Sequence>.Clear();
        defaultEase = Ease.OutQuad;
        defaultAutoPlay = true;
        defaultAutoKill = true;
        defaultRecyclable = false;
        random = Application.repeatable ? new Random(Application.RepeatableSeed) : new Random();
    }

    // ---- creation ----

    /// <summary>A fresh tween of kind <typeparamref name="T"/>, live and (by default) playing.</summary>
    internal static T Create<T>() where T : Tween, new()
    {
        var t = TweenPool<T>.Get();
        t.m_active = true;
        t.m_playing = defaultAutoPlay;
        t.m_delayComplete = true;
        g_normal.Add(t);
        return t;
    }

    internal static TTweener Create<TTweener, T>(Func<T> getter, Action<T> setter, T end, float duration)
        where TTweener : Tweener<T>, new()
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Create<TTweener>();
        t.Setup(getter, setter, end, Math.Max(0f, duration));
        return t;
    }

    public static FloatTweener To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Create<FloatTweener, float>(getter, setter, end, duration);

    public static Vector2Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Create<Vector2Tweener, Vector2>(getter, setter, end, duration);

    public static Vector3Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Create<Vector3Tweener, Vector3>(getter, setter, end, duration);

    public static Vector4Tweener To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Create<Vector4Tweener, Vector4>(getter, setter, end, duration);

    public static ColorTweener To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Create<ColorTweener, Color>(getter, setter, end, duration);

    /// <summary>A rotation to <paramref name="end"/> the shortest way.</summary>
    public static RotationTweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        var t = Create<RotationTweener, Quaternion>(getter, setter, end, duration);
        t.SetEnd(Mathf.ToEuler(end), RotateMode.Fast);
        t.endValue = Quaternion.Normalize(end);
        return t;
    }

    /// <summary>A rotation to Euler angles <paramref name="endEuler"/>, read by <paramref name="mode"/>.</summary>
    public static RotationTweener Rotate(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var t = Create<RotationTweener, Quaternion>(getter, setter, Quaternion.Identity, duration);
        t.SetEnd(endEuler, mode);
        return t;
    }

    /// <summary>A rotation that turns until forward (-Z) faces <paramref name="towards"/> seen from <paramref name="position"/>.</summary>
    public static RotationTweener LookAt(Func<Quaternion> getter, Action<Quaternion> setter, Func<Vector3> position, Vector3 towards, float duration,
        AxisConstraint axisConstraint = AxisConstraint.None, Vector3? up = null)
    {
        var upDir = up ?? Vector3.UnitY;
        var t = Rotate(getter, setter, Vector3.Zero, duration);
        t.m_endAtStart = start => RotationTweener.Constrain(start, RotationTweener.LookRotation(towards - position(), upDir), axisConstraint);
        return t;
    }

    public static TextTweener Text(Func<string> getter, Action<string> setter, string end, float duration,
        bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null)
    {
        var t = new TextTweener();
        Adopt(t);
        t.Setup(getter ?? throw new ArgumentNullException(nameof(getter)), setter ?? throw new ArgumentNullException(nameof(setter)), end ?? "", Math.Max(0f, duration));
        t.m_richText = richTextEnabled;
        t.m_scrambleMode = scrambleMode;
        t.m_scrambleChars = scrambleChars;
        t.SetEase(Ease.Linear);
        return t;
    }

    /// <summary>A tween of only the alpha of a colour.</summary>
    public static ColorTweener ToAlpha(Func<Color> getter, Action<Color> setter, float to, float duration)
    {
        var t = Create<ColorTweener, Color>(getter, setter, new Color(0, 0, 0, to), duration);
        t.alphaOnly = true;
        return t;
    }

    /// <summary>A value that adds <paramref name="by"/> over the duration, adding up with other blendable tweens on it.</summary>
    public static Vector3Tweener BlendableBy(Func<Vector3> getter, Action<Vector3> setter, Vector3 by, float duration)
    {
        var t = To(getter, setter, by, duration);
        t.m_blendable = true;
        return t;
    }

    public static ColorTweener BlendableBy(Func<Color> getter, Action<Color> setter, Color by, float duration)
    {
        var t = To(getter, setter, by, duration);
        t.m_blendable = true;
        return t;
    }

    /// <summary>A blendable rotation by Euler degrees about the world axes, or the object's own with <see cref="RotateMode.LocalAxisAdd"/>.</summary>
    public static RotationTweener BlendableRotateBy(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 byEuler, float duration, RotateMode mode = RotateMode.WorldAxisAdd)
    {
        var t = Rotate(getter, setter, byEuler, duration, mode == RotateMode.LocalAxisAdd ? RotateMode.LocalAxisAdd : RotateMode.WorldAxisAdd);
        t.m_blendable = true;
        return t;
    }

    public static PunchTweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 direction, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = new PunchTweener();
        Adopt(t);
        t.Setup(getter ?? throw new ArgumentNullException(nameof(getter)), setter ?? throw new ArgumentNullException(nameof(setter)), direction, Math.Max(0f, duration));
        t.m_vibrato = vibrato;
        t.m_elasticity = elasticity;
        t.SetEase(Ease.Linear);
        return t;
    }

    public static ShakeTweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool ignoreZAxis = true, bool fadeOut = true)
    {
        var t = new ShakeTweener();
        Adopt(t);
        t.Setup(getter ?? throw new ArgumentNullException(nameof(getter)), setter ?? throw new ArgumentNullException(nameof(setter)), Vector3.Zero, Math.Max(0f, duration));
        t.m_strength = ignoreZAxis ? new Vector3(strength.X, strength.Y, 0f) : strength;
        t.m_vibrato = vibrato;
        t.m_randomness = randomness;
        t.m_ignoreZ = ignoreZAxis;
        t.m_fadeOut = fadeOut;
        t.SetEase(Ease.Linear);
        return t;
    }

    public static PathTweener Path(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration,
        PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        var t = new PathTweener();
        Adopt(t);
        t.Setup(getter ?? throw new ArgumentNullException(nameof(getter)), setter ?? throw new ArgumentNullException(nameof(setter)),
            waypoints.Length > 0 ? waypoints[^1] : Vector3.Zero, Math.Max(0f, duration));
        t.m_waypoints = (Vector3[])waypoints.Clone();
        t.m_pathType = pathType;
        t.m_pathMode = pathMode;
        t.m_resolution = resolution;
        return t;
    }

    /// <summary>
    /// Moves to <paramref name="end"/> in <paramref name="numJumps"/> hops of height <paramref name="jumpPower"/>:
    /// a sequence of the level run (x and z) and the height (y).
    /// </summary>
    public static Sequence Jump(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var level = To(getter, v => { var p = getter(); setter(new Vector3(v.X, p.Y, v.Z)); }, end, duration);
        level.m_snapping = snapping;
        level.SetEase(Ease.Linear);
        var height = new JumpHeightTweener();
        Adopt(height);
        height.Setup(() => getter().Y, y => { var p = getter(); setter(new Vector3(p.X, y, p.Z)); }, end.Y, Math.Max(0f, duration));
        height.m_power = jumpPower;
        height.m_jumps = Math.Max(1, numJumps);
        height.m_snapping = snapping;
        height.SetEase(Ease.Linear);
        return Sequence().Append(level).Join(height);
    }

    /// <summary>Moves a value through <paramref name="points"/> in turn, spending the matching duration on each leg.</summary>
    public static Sequence ToArray(Func<Vector3> getter, Action<Vector3> setter, Vector3[] points, float[] durations)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(durations);
        var s = Sequence();
        var legs = Math.Min(points.Length, durations.Length);
        for (var i = 0; i < legs; i++) s.Append(To(getter, setter, points[i], durations[i]).SetEase(Ease.Linear));
        return s;
    }

    public static Sequence Sequence() => Create<Sequence>();

    static void Adopt(Tween t)
    {
        t.ResetForReuse();
        t.m_active = true;
        t.m_playing = defaultAutoPlay;
        t.m_delayComplete = true;
        g_normal.Add(t);
    }

    // ---- finding, killing, completing ----

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>, completing each first when asked; returns how many.</summary>
    public static int Kill(object? targetOrId, bool complete = false)
    {
        if (targetOrId == null) return 0;
        var found = TweenIndex.Find(targetOrId);
        var killed = 0;
        foreach (var t in found)
        {
            if (!t.m_active) continue;
            t.Kill(complete);
            killed++;
        }
        TweenIndex.Return(found);
        return killed;
    }

    /// <summary>Completes every tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Complete(object? targetOrId, bool withCallbacks = false)
    {
        if (targetOrId == null) return 0;
        var found = TweenIndex.Find(targetOrId);
        var done = 0;
        foreach (var t in found)
        {
            if (!t.m_active || t.m_complete || t.m_loops < 0) continue;
            t.Complete(withCallbacks);
            done++;
        }
        TweenIndex.Return(found);
        return done;
    }

    /// <summary>Whether a live tween has this target or id.</summary>
    public static bool IsTweening(object? targetOrId)
    {
        if (targetOrId == null) return false;
        var found = TweenIndex.Find(targetOrId);
        var any = found.Count > 0;
        TweenIndex.Return(found);
        return any;
    }

    public static int KillAll(bool complete = false)
    {
        g_found.Clear();
        g_normal.CollectAll(g_found); g_late.CollectAll(g_found); g_fixed.CollectAll(g_found);
        var list = g_found.ToArray();
        g_found.Clear();
        var killed = 0;
        foreach (var t in list)
        {
            if (!t.m_active) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    // ---- internals used by tweens ----

    internal static void SetUpdate(Tween t, UpdateType type, bool independent)
    {
        t.m_isIndependentUpdate = independent;
        if (t.m_updateType == type) return;
        var listed = t.m_runnerIndex >= 0;
        if (listed) ListOf(t.m_updateType).Remove(t);
        t.m_updateType = type;
        if (listed) ListOf(type).Add(t);
    }

    static TweenList ListOf(UpdateType type) => type switch
    {
        UpdateType.Late => g_late,
        UpdateType.Fixed => g_fixed,
        _ => g_normal,
    };

    /// <summary>Takes a tween out of the frame loop (it joined a sequence).</summary>
    internal static void Detach(Tween t)
    {
        if (t.m_runnerIndex >= 0) ListOf(t.m_updateType).Remove(t);
    }

    internal static void KillTween(Tween t, bool fireOnKill)
    {
        if (!t.m_active) return;
        t.m_active = false;
        t.m_playing = false;
        Detach(t);
        if (t is Sequence s) s.KillItems();
        if (fireOnKill && t.onKill != null)
        {
            try { t.onKill(); }
            catch (Exception e) { Log.Exception(e); }
        }
        t.Release();
        if (t.m_recyclable) Recycle(t);
    }

    static void Recycle(Tween t)
    {
        switch (t)
        {
            case FloatTweener f: TweenPool<FloatTweener>.Return(f); break;
            case Vector2Tweener v2: TweenPool<Vector2Tweener>.Return(v2); break;
            case Vector3Tweener v3: TweenPool<Vector3Tweener>.Return(v3); break;
            case Vector4Tweener v4: TweenPool<Vector4Tweener>.Return(v4); break;
            case ColorTweener c: TweenPool<ColorTweener>.Return(c); break;
            case RotationTweener r: TweenPool<RotationTweener>.Return(r); break;
            case Sequence q: TweenPool<Sequence>.Return(q); break;
        }
    }
}
