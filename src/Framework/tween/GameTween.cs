/*
 * Turns script calls into engine tweens. A call on an object goes through As, which yields the
 * typed target or null; the engine's extension method then starts the tween and Wrap puts the
 * result into an XTween. The calls over script functions have no target to check: they hand the
 * engine a getter and a setter, and Vector3Getter and ColorGetter convert loosely typed script
 * results. Integer option codes are cast to the engine's enums by number, using the values named
 * in XEnums. No state is kept between calls.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The tween operations scripts call. Each checks its target's kind (a missing or wrong target gives nil
/// and no message), has the tween engine start the tween under its defaults, and wraps it for the script.
/// </summary>
public static class GameTween
{
    // ---- general ----

    public static XSequence Sequence() => new();

    /// <summary>
    /// Takes either a target object or an id, such as the string LuaHelper.DOLocalMoveY attaches
    /// with SetId. The argument goes to the engine without the As check, so its kind is not tested
    /// here, and the engine's integer result is returned as it is.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false) => Tweens.Kill(targetOrId, complete);

    /// <summary>
    /// Like Kill, this skips the As check and returns the engine's integer result. withCallbacks is
    /// off unless the script asks for it.
    /// </summary>
    public static int DOComplete(object comp, bool withCallbacks = false) => Tweens.Complete(comp, withCallbacks);

    // ---- over script functions ----

    public static XTween To(Action<float>? callback, float startValue, float endValue, float duration)
    {
        // The getter and the setter below share this captured local, which gives the engine a
        // value to read and write although no object owns one. With startValue 0 the getter first
        // returns 0; when the engine sets 5, the local becomes 5 and the callback receives 5.
        var value = startValue;
        // A null callback does not stop the tween: the number still runs and the script still gets
        // an XTween.
        return Wrap(Tweens.To(() => value, v => { value = v; callback?.Invoke(v); }, endValue, duration));
    }

    /// <summary>
    /// A missing setter is replaced by IgnoreVector3, so the engine has a delegate to call and the
    /// result is never null. The start value comes from Vector3Getter.
    /// </summary>
    public static XTween Punch(Func<object?>? getter, Action<Vector3>? setter, Vector3 direction, float duration, int vibrato, float elasticity) =>
        Wrap(Tweens.Punch(Vector3Getter(getter), setter ?? IgnoreVector3, direction, duration, vibrato, elasticity));

    /// <summary>
    /// The single strength is spread over three axes, so 2 becomes (2, 2, 2). Fading out is fixed
    /// to true here, while the transform shakes below let the caller choose.
    /// </summary>
    public static XTween Shake(Func<object?>? getter, Action<Vector3>? setter, float duration, float strength, int vibrato, float randomness, bool ignoreZAxis) =>
        Wrap(Tweens.Shake(Vector3Getter(getter), setter ?? IgnoreVector3, duration, new Vector3(strength), vibrato, randomness, ignoreZAxis, fadeOut: true));

    /// <summary>
    /// Only the target alpha is given; the starting colour comes from ColorGetter. A missing setter
    /// becomes an empty one.
    /// </summary>
    public static XTween ToAlpha(Func<object?>? getter, Action<Color>? setter, float to, float duration) =>
        Wrap(Tweens.ToAlpha(ColorGetter(getter), setter ?? (_ => { }), to, duration));

    /// <summary>
    /// Null arrays become empty ones before they reach the engine. The lengths of to and duration
    /// are not compared here.
    /// </summary>
    public static XTween ToArray(Func<object?>? getter, Action<Vector3>? setter, Vector3[] to, float[] duration) =>
        Wrap(Tweens.ToArray(Vector3Getter(getter), setter ?? IgnoreVector3, to ?? Array.Empty<Vector3>(), duration ?? Array.Empty<float>()));

    // ---- transforms ----

    public static XTween? DOMove(object obj, Vector3 to, float duration, bool snapping) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOMove(to, duration, snapping)) : null;

    /// <summary>
    /// The single-axis moves take one float as the end value where DOMove takes a whole vector. The
    /// target rule is the same: anything but a live Transform gives null.
    /// </summary>
    public static XTween? DOMoveX(object obj, float to, float duration, bool snapping) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOMoveX(to, duration, snapping)) : null;

    public static XTween? DOMoveY(object obj, float to, float duration, bool snapping) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOMoveY(to, duration, snapping)) : null;

    public static XTween? DOMoveZ(object obj, float to, float duration, bool snapping) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOMoveZ(to, duration, snapping)) : null;

    /// <summary>
    /// The DOLocal moves differ from the DOMove group only in the engine method they call;
    /// arguments and target check are the same.
    /// </summary>
    public static XTween? DOLocalMove(object obj, Vector3 to, float duration, bool snapping) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOLocalMove(to, duration, snapping)) : null;

    public static XTween? DOLocalMoveX(object obj, float to, float duration, bool snapping) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOLocalMoveX(to, duration, snapping)) : null;

    /// <summary>
    /// LuaHelper.DOLocalMoveY starts the engine tween of the same name without passing snapping,
    /// and adds a delay, an end callback and an id. Here the script sets such options on the
    /// returned XTween instead.
    /// </summary>
    public static XTween? DOLocalMoveY(object obj, float to, float duration, bool snapping) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOLocalMoveY(to, duration, snapping)) : null;

    public static XTween? DOLocalMoveZ(object obj, float to, float duration, bool snapping) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOLocalMoveZ(to, duration, snapping)) : null;

    /// <summary>
    /// The jump count and power are forwarded as given, with no range check here.
    /// </summary>
    public static XTween? DOJump(object obj, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOJump(endValue, jumpPower, numJumps, duration, snapping)) : null;

    public static XTween? DOLocalJump(object obj, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOLocalJump(endValue, jumpPower, numJumps, duration, snapping)) : null;

    /// <summary>
    /// The target must be the Camera itself. Its Transform fails the As test and gives null.
    /// </summary>
    public static XTween? DOFieldOfView(object obj, float to, float duration) =>
        As<Camera>(obj) is { } c ? Wrap(c.DOFieldOfView(to, duration)) : null;

    /// <summary>
    /// The cast does not check that mode is a defined code: 1 arrives as the engine's mode 1, and
    /// an undefined number is passed on too.
    /// </summary>
    public static XTween? DORotate(object obj, Vector3 to, float duration, int mode) =>
        As<Transform>(obj) is { } t ? Wrap(t.DORotate(to, duration, (RotateMode)mode)) : null;

    /// <summary>
    /// Takes the script enum where DORotate takes an int. The cast keeps the number, so
    /// XRotateMode.WorldAxisAdd arrives as 2, and the two enums must keep the same numbering.
    /// </summary>
    public static XTween? DOLocalRotate(object obj, Vector3 to, float duration, XRotateMode mode) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOLocalRotate(to, duration, (RotateMode)mode)) : null;

    /// <summary>
    /// axisConstraint uses the XAxisConstraint values, which are not consecutive: Y is 4, not 2.
    /// </summary>
    public static XTween? DOLookAt(object obj, Vector3 towards, float duration, int axisConstraint, Vector3 up) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOLookAt(towards, duration, (AxisConstraint)axisConstraint, up)) : null;

    /// <summary>
    /// Calls the same engine name as DOScale below; the type of the end value picks the overload, a
    /// vector here and a single float there.
    /// </summary>
    public static XTween? DOScaleV(object obj, Vector3 to, float duration) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOScale(to, duration)) : null;

    public static XTween? DOScale(object obj, float to, float duration) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOScale(to, duration)) : null;

    /// <summary>
    /// Takes one float for a single axis, unlike DOScaleV, which needs all three components.
    /// </summary>
    public static XTween? DOScaleX(object obj, float to, float duration) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOScaleX(to, duration)) : null;

    public static XTween? DOScaleY(object obj, float to, float duration) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOScaleY(to, duration)) : null;

    public static XTween? DOScaleZ(object obj, float to, float duration) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOScaleZ(to, duration)) : null;

    /// <summary>A move along a path; <paramref name="gizmoColor"/> only colours debug drawing, which this host has none of.</summary>
    public static XTween? DOPath(object obj, Vector3[] waypoints, float duration, int pathType, int pathMode, int resolution, Color gizmoColor) =>
        As<Transform>(obj) is { } t && waypoints != null ? Wrap(t.DOPath(waypoints, duration, (PathType)pathType, (PathMode)pathMode, resolution)) : null;

    /// <summary>
    /// Null waypoints are treated like a wrong target and give null, while an empty array goes to
    /// the engine. gizmoColor is accepted but not used, as in DOPath.
    /// </summary>
    public static XTween? DOLocalPath(object obj, Vector3[] waypoints, float duration, int pathType, int pathMode, int resolution, Color gizmoColor) =>
        As<Transform>(obj) is { } t && waypoints != null ? Wrap(t.DOLocalPath(waypoints, duration, (PathType)pathType, (PathMode)pathMode, resolution)) : null;

    public static XTween? DOPunchPosition(object obj, Vector3 punch, float duration, int vibrato, float elasticity, bool snapping) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOPunchPosition(punch, duration, vibrato, elasticity, snapping)) : null;

    /// <summary>
    /// The rotation and scale punches take no snapping argument, unlike DOPunchPosition.
    /// </summary>
    public static XTween? DOPunchRotation(object obj, Vector3 punch, float duration, int vibrato, float elasticity) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOPunchRotation(punch, duration, vibrato, elasticity)) : null;

    public static XTween? DOPunchScale(object obj, Vector3 punch, float duration, int vibrato, float elasticity) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOPunchScale(punch, duration, vibrato, elasticity)) : null;

    /// <summary>
    /// The vector form holds the target check and the engine call; the float form below only
    /// converts its strength and calls this one.
    /// </summary>
    public static XTween? DOShakePosition(object obj, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOShakePosition(duration, strength, vibrato, randomness, fadeOut)) : null;

    /// <summary>
    /// Spreads one strength over the three axes, so 0.5 becomes (0.5, 0.5, 0.5). The null result
    /// for a wrong target comes from the vector overload.
    /// </summary>
    public static XTween? DOShakePosition(object obj, float duration, float strength, int vibrato, float randomness, bool fadeOut) =>
        DOShakePosition(obj, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static XTween? DOShakeRotation(object obj, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOShakeRotation(duration, strength, vibrato, randomness, fadeOut)) : null;

    /// <summary>
    /// As with the position shake, a change to the vector overload also changes this one.
    /// </summary>
    public static XTween? DOShakeRotation(object obj, float duration, float strength, int vibrato, float randomness, bool fadeOut) =>
        DOShakeRotation(obj, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static XTween? DOShakeScale(object obj, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOShakeScale(duration, strength, vibrato, randomness, fadeOut)) : null;

    public static XTween? DOShakeScale(object obj, float duration, float strength, int vibrato, float randomness, bool fadeOut) =>
        DOShakeScale(obj, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// In the blendable group the vector is an amount to move, turn or scale by, not an end value
    /// as in DOMove.
    /// </summary>
    public static XTween? DOBlendableMoveBy(object obj, Vector3 by, float duration, bool snapping) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOBlendableMoveBy(by, duration, snapping)) : null;

    public static XTween? DOBlendableLocalMoveBy(object obj, Vector3 by, float duration, bool snapping) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOBlendableLocalMoveBy(by, duration, snapping)) : null;

    /// <summary>
    /// mode is cast by number, as in DORotate.
    /// </summary>
    public static XTween? DOBlendableRotateBy(object obj, Vector3 by, float duration, int mode) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOBlendableRotateBy(by, duration, (RotateMode)mode)) : null;

    public static XTween? DOBlendableLocalRotateBy(object obj, Vector3 by, float duration, int mode) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOBlendableLocalRotateBy(by, duration, (RotateMode)mode)) : null;

    public static XTween? DOBlendableScaleBy(object obj, Vector3 by, float duration) =>
        As<Transform>(obj) is { } t ? Wrap(t.DOBlendableScaleBy(by, duration)) : null;

    // ---- colours and fades: the first matching kind wins ----

    public static XTween? DOColor(object obj, Color to, float duration)
    {
        // As also rejects destroyed objects, so a destroyed camera falls through the other tests
        // as well and ends at the null return.
        if (As<Camera>(obj) is { } camera) return Wrap(camera.DOColor(to, duration));
        if (As<Light>(obj) is { } light) return Wrap(light.DOColor(to, duration));
        if (As<Material>(obj) is { } material) return Wrap(material.DOColor(to, duration));
        if (As<SpriteRenderer>(obj) is { } sprite) return Wrap(sprite.DOColor(to, duration));
        // The test accepts types derived from Graphic too, so a kind that needs its own handling
        // has to be tested before this line.
        if (As<Graphic>(obj) is { } graphic) return Wrap(graphic.DOColor(to, duration));
        if (As<Outline>(obj) is { } outline) return Wrap(outline.DOColor(to, duration));
        return null;
    }

    /// <summary>
    /// The accepted kinds differ from DOColor's: AudioSource and CanvasGroup can fade but take no
    /// colour, while Camera and Light take a colour but give null here.
    /// </summary>
    public static XTween? DOFade(object obj, float to, float duration)
    {
        if (As<AudioSource>(obj) is { } audio) return Wrap(audio.DOFade(to, duration));
        if (As<Material>(obj) is { } material) return Wrap(material.DOFade(to, duration));
        if (As<SpriteRenderer>(obj) is { } sprite) return Wrap(sprite.DOFade(to, duration));
        if (As<CanvasGroup>(obj) is { } group) return Wrap(group.DOFade(to, duration));
        if (As<Graphic>(obj) is { } graphic) return Wrap(graphic.DOFade(to, duration));
        if (As<Outline>(obj) is { } outline) return Wrap(outline.DOFade(to, duration));
        return null;
    }

    // ---- widgets ----

    public static XTween? DOText(object obj, string to, float duration, bool richTextEnabled, int scrambleMode, string scrambleChars) =>
        As<Text>(obj) is { } t ? Wrap(t.DOText(to ?? "", duration, richTextEnabled, (ScrambleMode)scrambleMode, scrambleChars)) : null;

    /// <summary>
    /// Accepts only Text, so another kind of Graphic that DOColor handles gives null here.
    /// </summary>
    public static XTween? DOBlendableColor(object obj, Color to, float duration) =>
        As<Text>(obj) is { } t ? Wrap(t.DOBlendableColor(to, duration)) : null;

    /// <summary>
    /// The end value is passed on without clamping here.
    /// </summary>
    public static XTween? DOFillAmount(object obj, float to, float duration) =>
        As<Image>(obj) is { } i ? Wrap(i.DOFillAmount(to, duration)) : null;

    public static XTween? DOValue(object obj, float endValue, float duration, bool snapping) =>
        As<Slider>(obj) is { } s ? Wrap(s.DOValue(endValue, duration, snapping)) : null;

    // ---- rect transforms ----

    public static XTween? DOAnchorPos(object obj, Vector2 to, float duration, bool snapping) =>
        As<RectTransform>(obj) is { } t ? Wrap(t.DOAnchorPos(to, duration, snapping)) : null;

    /// <summary>
    /// The anchor group needs a RectTransform; a plain Transform, though valid for DOMoveX, gives
    /// null.
    /// </summary>
    public static XTween? DOAnchorPosX(object obj, float to, float duration, bool snapping) =>
        As<RectTransform>(obj) is { } t ? Wrap(t.DOAnchorPosX(to, duration, snapping)) : null;

    public static XTween? DOAnchorPosY(object obj, float to, float duration, bool snapping) =>
        As<RectTransform>(obj) is { } t ? Wrap(t.DOAnchorPosY(to, duration, snapping)) : null;

    /// <summary>
    /// Takes three components where DOAnchorPos takes two.
    /// </summary>
    public static XTween? DOAnchorPos3D(object obj, Vector3 to, float duration, bool snapping) =>
        As<RectTransform>(obj) is { } t ? Wrap(t.DOAnchorPos3D(to, duration, snapping)) : null;

    public static XTween? DOJumpAnchorPos(object obj, Vector2 endValue, float jumpPower, int numJumps, float duration, bool snapping) =>
        As<RectTransform>(obj) is { } t ? Wrap(t.DOJumpAnchorPos(endValue, jumpPower, numJumps, duration, snapping)) : null;

    /// <summary>
    /// The punch is a Vector2, so it has no z part, unlike DOPunchPosition.
    /// </summary>
    public static XTween? DOPunchAnchorPos(object obj, Vector2 punch, float duration, int vibrato, float elasticity, bool snapping) =>
        As<RectTransform>(obj) is { } t ? Wrap(t.DOPunchAnchorPos(punch, duration, vibrato, elasticity, snapping)) : null;

    /// <summary>A shake of the anchored position by the first two strength components; it always fades out.</summary>
    public static XTween? DOShakeAnchorPos(object obj, float duration, Vector3 strength, int vibrato, float randomness, bool snapping) =>
        As<RectTransform>(obj) is { } t ? Wrap(t.DOShakeAnchorPos(duration, new Vector2(strength.X, strength.Y), vibrato, randomness, snapping)) : null;

    /// <summary>
    /// Goes straight to the engine instead of through the overload above, with one strength for
    /// both axes: 5 becomes (5, 5). A change to the vector overload therefore has to be repeated
    /// here.
    /// </summary>
    public static XTween? DOShakeAnchorPos(object obj, float duration, float strength, int vibrato, float randomness, bool snapping) =>
        As<RectTransform>(obj) is { } t ? Wrap(t.DOShakeAnchorPos(duration, new Vector2(strength), vibrato, randomness, snapping)) : null;

    public static XTween? DOSizeDelta(object obj, Vector2 to, float duration, bool snapping) =>
        As<RectTransform>(obj) is { } t ? Wrap(t.DOSizeDelta(to, duration, snapping)) : null;

    // ---- helpers ----

    /// <summary>The target as <typeparamref name="T"/>, or null when it is missing, destroyed or of another kind.</summary>
    static T? As<T>(object? obj) where T : class =>
        obj is T t && (obj is not EngineObject eo || EngineObject.Exists(eo)) ? t : null;

    /// <summary>
    /// The one place where an engine tween becomes a script object. Sequence creates its XSequence
    /// directly and does not pass through here.
    /// </summary>
    static XTween Wrap(Tween t) => new(t);

    /// <summary>
    /// Used when a script gives no setter: the tween runs on and its values are dropped.
    /// </summary>
    static void IgnoreVector3(Vector3 _) { }

    // A script getter whose result is not a vector gives no start value: the tween starts from zero.
    static Func<Vector3> Vector3Getter(Func<object?>? getter) => () => getter?.Invoke() switch
    {
        Vector3 v => v,
        Vector2 v2 => new Vector3(v2, 0f),
        _ => Vector3.Zero,
    };

    /// <summary>
    /// Runs the script getter each time the engine asks, not once in advance. A Vector4 is
    /// converted to a Color, while a missing getter or any other result, including a Vector3, gives
    /// Color.clear.
    /// </summary>
    static Func<Color> ColorGetter(Func<object?>? getter) => () => getter?.Invoke() switch
    {
        Color c => c,
        Vector4 v => v,
        _ => Color.clear,
    };
}
