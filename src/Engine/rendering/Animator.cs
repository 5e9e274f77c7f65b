/*
 * Keyframed animation for scene objects: a clip holds one key list per animated property, and the
 * animator advances a clock and samples those lists onto its transform and sprite renderer. Clips
 * are built by chained calls, registered by name, then started by name. Each update moves the
 * time, wraps or ends it at the clip's length, and only then applies the sampled values.
 */
using System.Numerics;

namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

/// <summary>
/// A named clip of keyframes: positions, scales, Euler rotations and colours interpolate linearly between
/// keys; sprites switch at their key times.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>
    /// A track left empty is never applied, so the object keeps whatever value it already had
    /// there.
    /// </summary>
    internal readonly List<(float time, Vector3 value)> positions = new();
    internal readonly List<(float time, Vector3 value)> scales = new();
    /// <summary>
    /// Interpolated per component as plain numbers, not along the shortest turn: halfway from 350
    /// to 10 degrees is 180.
    /// </summary>
    internal readonly List<(float time, Vector3 value)> rotations = new();
    internal readonly List<(float time, Color value)> colors = new();
    internal readonly List<(float time, Sprite value)> sprites = new();

    public string name { get; }
    public bool loop { get; set; }

    public AnimationClip(string name) => this.name = name;

    /// <summary>The time of the last key.</summary>
    public float length { get; private set; }

    public AnimationClip Position(float time, Vector3 value) => Key(positions, time, value);
    public AnimationClip Scale(float time, Vector3 value) => Key(scales, time, value);
    public AnimationClip Rotation(float time, Vector3 eulerDegrees) => Key(rotations, time, eulerDegrees);
    public AnimationClip Color(float time, Color value) => Key(colors, time, value);
    public AnimationClip Sprite(float time, Sprite value) => Key(sprites, time, value);

    /// <summary>
    /// Inserts before the first later key, which keeps the list sorted as Sample requires; keys may
    /// be added in any order. A key with an equal time goes after the existing one, giving a jump
    /// at that time.
    /// </summary>
    AnimationClip Key<T>(List<(float time, T value)> keys, float time, T value)
    {
        if (time < 0 || !float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), $"Clip '{name}': key times start at 0.");
        var i = keys.FindIndex(k => k.time > time);
        keys.Insert(i < 0 ? keys.Count : i, (time, value));
        // The longest track sets the length; shorter ones hold their last value until then.
        length = Math.Max(length, time);
        return this;
    }

    /// <summary>
    /// Returns false only for an empty track. Times outside the keys are clamped to the first or
    /// last value.
    /// </summary>
    internal static bool Sample<T>(List<(float time, T value)> keys, float t, Func<T, T, float, T> lerp, out T value)
    {
        value = default!;
        if (keys.Count == 0) return false;
        if (t <= keys[0].time) { value = keys[0].value; return true; }
        for (var i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].time) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            // Here t is past the previous key, so with keys at 1 and 3, t = 1.5 gives a fraction
            // of 0.25.
            value = lerp(v0, v1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            return true;
        }
        value = keys[^1].value;
        return true;
    }
}

/// <summary>
/// Plays one named clip at a time on its object's transform and <see cref="SpriteRenderer"/>.
/// A clip that does not loop stops on its last frame.
/// </summary>
public sealed class Animator : Behaviour
{
    readonly Dictionary<string, AnimationClip> m_clips = new();
    AnimationClip? m_current;
    float m_time;

    public float speed { get; set; } = 1f;
    public bool isPlaying { get; private set; }
    public string? currentClip => m_current?.name;
    public float time => m_time;

    public void AddClip(AnimationClip clip) => m_clips[clip.name] = clip;

    /// <summary>
    /// An unknown name leaves the current clip running. Replaying the same clip restarts it.
    /// </summary>
    public void Play(string clipName)
    {
        if (!m_clips.TryGetValue(clipName, out var clip))
        {
            Log.Error($"Animator on {name}: no clip named '{clipName}'.");
            return;
        }
        m_current = clip;
        m_time = 0;
        isPlaying = true;
        Apply();
    }

    public void Stop() => isPlaying = false;

    public override void Update()
    {
        if (!isPlaying || m_current == null) return;
        m_time += Time.deltaTime * speed;
        if (m_time >= m_current.length)
        {
            // Modulo keeps the overshoot: length 1 and time 1.25 continue at 0.25. A zero-length
            // clip must not get here, as the remainder would be NaN.
            if (m_current.loop && m_current.length > 0) m_time %= m_current.length;
            else { m_time = m_current.length; isPlaying = false; }
        }
        Apply();
    }

    void Apply()
    {
        var c = m_current!;
        if (AnimationClip.Sample(c.positions, m_time, Vector3.Lerp, out var p)) transform.localPosition = p;
        if (AnimationClip.Sample(c.scales, m_time, Vector3.Lerp, out var s)) transform.localScale = s;
        if (AnimationClip.Sample(c.rotations, m_time, Vector3.Lerp, out var r)) transform.localEulerAngles = r;
        var sr = GetComponent<SpriteRenderer>();
        if (sr == null) return;
        if (AnimationClip.Sample(c.colors, m_time, Color.LerpUnclamped, out var col)) sr.color = col;
        // Holds the earlier sprite until the fraction reaches 1, exactly at the next key.
        if (AnimationClip.Sample(c.sprites, m_time, static (a, b, f) => f >= 1f ? b : a, out var sp)) sr.sprite = sp;
    }
}
