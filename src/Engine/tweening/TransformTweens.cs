/*
 * Builds ready-made tweens for a transform by wrapping one of its properties in a getter and a
 * setter and handing them to the factories in Tweens. The lambdas read and write the transform
 * when the tween calls them, not when the method is called, so a tween queued in a sequence can
 * start from wherever the transform is by then. The finished tween gets the transform as its
 * target, which lets Tweens.Kill find it. Single-axis variants go through Axis, and rotation
 * punches and shakes go through the Euler helpers at the end.
 */
using System.Numerics;

namespace Engine.Tweening;

using Engine.Core;

/// <summary>Tweens of a transform's position, rotation and scale; each has the transform as its target.</summary>
public static class TransformTweens
{
    /// <summary>
    /// Works on the world position; DOLocalMove is the same tween on the position relative to the
    /// parent.
    /// </summary>
    public static Vector3Tweener DOMove(this Transform t, Vector3 to, float duration, bool snapping = false) =>
        Tweens.To(() => t.position, v => t.position = v, to, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>
    /// Writes X alone and reads Y and Z afresh at each step, so it can run together with DOMoveY
    /// and DOMoveZ on the same transform. A DOMove running at the same time would write all three
    /// components and compete with it.
    /// </summary>
    public static FloatTweener DOMoveX(this Transform t, float to, float duration, bool snapping = false) =>
        Axis(() => t.position, v => t.position = v, 0, to, duration, snapping).SetTarget(t);

    public static FloatTweener DOMoveY(this Transform t, float to, float duration, bool snapping = false) =>
        Axis(() => t.position, v => t.position = v, 1, to, duration, snapping).SetTarget(t);

    public static FloatTweener DOMoveZ(this Transform t, float to, float duration, bool snapping = false) =>
        Axis(() => t.position, v => t.position = v, 2, to, duration, snapping).SetTarget(t);

    /// <summary>
    /// Reads and writes localPosition, so the end value is in the parent's space and the motion
    /// follows a moving parent.
    /// </summary>
    public static Vector3Tweener DOLocalMove(this Transform t, Vector3 to, float duration, bool snapping = false) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, to, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>
    /// Shares the local position with the Y and Z variants, each replacing its own component.
    /// </summary>
    public static FloatTweener DOLocalMoveX(this Transform t, float to, float duration, bool snapping = false) =>
        Axis(() => t.localPosition, v => t.localPosition = v, 0, to, duration, snapping).SetTarget(t);

    public static FloatTweener DOLocalMoveY(this Transform t, float to, float duration, bool snapping = false) =>
        Axis(() => t.localPosition, v => t.localPosition = v, 1, to, duration, snapping).SetTarget(t);

    public static FloatTweener DOLocalMoveZ(this Transform t, float to, float duration, bool snapping = false) =>
        Axis(() => t.localPosition, v => t.localPosition = v, 2, to, duration, snapping).SetTarget(t);

    /// <summary>
    /// Returns a Sequence rather than a single tweener, so the settings chained on it apply to the
    /// whole jump. The target is set through Targeted.
    /// </summary>
    public static Sequence DOJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Targeted(Tweens.Jump(() => t.position, v => t.position = v, end, jumpPower, numJumps, duration, snapping), t);

    /// <summary>
    /// Here end is a local position, since both the getter and the setter use localPosition.
    /// </summary>
    public static Sequence DOLocalJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Targeted(Tweens.Jump(() => t.localPosition, v => t.localPosition = v, end, jumpPower, numJumps, duration, snapping), t);

    /// <summary>
    /// The end is given in Euler degrees, while the getter and setter exchange the rotation itself;
    /// mode is passed on to Tweens.Rotate.
    /// </summary>
    public static RotationTweener DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Rotate(() => t.rotation, q => t.rotation = q, endEuler, duration, mode).SetTarget(t);

    /// <summary>
    /// Same as DORotate but relative to the parent's rotation.
    /// </summary>
    public static RotationTweener DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Rotate(() => t.localRotation, q => t.localRotation = q, endEuler, duration, mode).SetTarget(t);

    /// <summary>
    /// Needs the position as well as the rotation, to know where the transform looks from. It is
    /// passed as a getter, so it can be read when the tween needs it instead of being fixed at this
    /// call. A null up is passed on as it is.
    /// </summary>
    public static RotationTweener DOLookAt(this Transform t, Vector3 towards, float duration, AxisConstraint axisConstraint = AxisConstraint.None, Vector3? up = null) =>
        Tweens.LookAt(() => t.rotation, q => t.rotation = q, () => t.position, towards, duration, axisConstraint, up).SetTarget(t);

    /// <summary>
    /// Scale is local only, and there is no snapping option.
    /// </summary>
    public static Vector3Tweener DOScale(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, to, duration).SetTarget(t);

    /// <summary>
    /// Uniform scale: new Vector3(2) is (2, 2, 2).
    /// </summary>
    public static Vector3Tweener DOScale(this Transform t, float to, float duration) => t.DOScale(new Vector3(to), duration);

    /// <summary>
    /// Snapping is fixed to false, which leaves fractional scales such as 0.5 unrounded.
    /// </summary>
    public static FloatTweener DOScaleX(this Transform t, float to, float duration) =>
        Axis(() => t.localScale, v => t.localScale = v, 0, to, duration, false).SetTarget(t);

    public static FloatTweener DOScaleY(this Transform t, float to, float duration) =>
        Axis(() => t.localScale, v => t.localScale = v, 1, to, duration, false).SetTarget(t);

    public static FloatTweener DOScaleZ(this Transform t, float to, float duration) =>
        Axis(() => t.localScale, v => t.localScale = v, 2, to, duration, false).SetTarget(t);

    /// <summary>
    /// The waypoints are world positions here and the array is handed on without being copied in
    /// this method.
    /// </summary>
    public static PathTweener DOPath(this Transform t, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        Tweens.Path(() => t.position, v => t.position = v, waypoints, duration, pathType, pathMode, resolution).SetTarget(t);

    /// <summary>
    /// The waypoints are in the parent's space, unlike those of DOPath.
    /// </summary>
    public static PathTweener DOLocalPath(this Transform t, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        Tweens.Path(() => t.localPosition, v => t.localPosition = v, waypoints, duration, pathType, pathMode, resolution).SetTarget(t);

    /// <summary>
    /// Moves the local position, not the world one, so a punch given as (0, 1, 0) points along the
    /// parent's Y axis.
    /// </summary>
    public static PunchTweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Tweens.Punch(() => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity).SetSnapping(snapping).SetTarget(t);

    /// <summary>Punches the local Euler angles by <paramref name="punch"/> degrees.</summary>
    public static PunchTweener DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(EulerGetter(t), EulerSetter(t), punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>
    /// Acts on the local scale directly; no angle conversion is needed as in DOPunchRotation.
    /// </summary>
    public static PunchTweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>
    /// Shakes the local position, so the parent can keep moving meanwhile.
    /// </summary>
    public static ShakeTweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, false, fadeOut).SetTarget(t);

    /// <summary>
    /// Shakes local Euler angles through the same signed getter as DOPunchRotation, so strength is
    /// in degrees per axis.
    /// </summary>
    public static ShakeTweener DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(EulerGetter(t), EulerSetter(t), duration, strength, vibrato, randomness, false, fadeOut).SetTarget(t);

    public static ShakeTweener DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.localScale, v => t.localScale = v, duration, strength, vibrato, randomness, false, fadeOut).SetTarget(t);

    /// <summary>
    /// Goes through BlendableBy with an offset, where DOMove gives Tweens.To an end position.
    /// </summary>
    public static Vector3Tweener DOBlendableMoveBy(this Transform t, Vector3 by, float duration, bool snapping = false) =>
        Tweens.BlendableBy(() => t.position, v => t.position = v, by, duration).SetSnapping(snapping).SetTarget(t);

    public static Vector3Tweener DOBlendableLocalMoveBy(this Transform t, Vector3 by, float duration, bool snapping = false) =>
        Tweens.BlendableBy(() => t.localPosition, v => t.localPosition = v, by, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>
    /// The offset is in Euler degrees and is applied to the world rotation.
    /// </summary>
    public static RotationTweener DOBlendableRotateBy(this Transform t, Vector3 byEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.BlendableRotateBy(() => t.rotation, q => t.rotation = q, byEuler, duration, mode).SetTarget(t);

    public static RotationTweener DOBlendableLocalRotateBy(this Transform t, Vector3 byEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.BlendableRotateBy(() => t.localRotation, q => t.localRotation = q, byEuler, duration, mode).SetTarget(t);

    /// <summary>
    /// The offset is in scale units per axis, not a factor.
    /// </summary>
    public static Vector3Tweener DOBlendableScaleBy(this Transform t, Vector3 by, float duration) =>
        Tweens.BlendableBy(() => t.localScale, v => t.localScale = v, by, duration).SetTarget(t);

    /// <summary>A tween of one component (0 x, 1 y, 2 z) of a vector property.</summary>
    internal static FloatTweener Axis(Func<Vector3> get, Action<Vector3> set, int axis, float to, float duration, bool snapping) =>
        Tweens.To(() => Component(get(), axis), f => set(WithComponent(get(), axis, f)), to, duration).SetSnapping(snapping);

    /// <summary>
    /// Any axis other than 0 or 1 is read as Z, matching WithComponent.
    /// </summary>
    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Replaces one component and returns the whole vector, because the transform's properties are
    /// set as a whole: (1, 2, 3) with axis 1 and 9 gives (1, 9, 3).
    /// </summary>
    static Vector3 WithComponent(Vector3 v, int axis, float f)
    {
        // Vector3 is a struct, so this changes the local copy and not the caller's vector.
        if (axis == 0) v.X = f; else if (axis == 1) v.Y = f; else v.Z = f;
        return v;
    }

    // Euler angles of the local rotation, kept in -180..180 so small punches and shakes stay small numbers.
    static Func<Vector3> EulerGetter(Transform t) => () => Signed(t.localEulerAngles);
    /// <summary>
    /// Writes the angles as they come, without undoing the signing, so the transform can be given
    /// negative angles such as -10.
    /// </summary>
    static Action<Vector3> EulerSetter(Transform t) => v => t.localEulerAngles = v;

    static Vector3 Signed(Vector3 e) => new(Signed(e.X), Signed(e.Y), Signed(e.Z));
    /// <summary>
    /// Turns 350 into -10 and leaves 180 as it is. One turn at most is taken off and negative
    /// angles pass unchanged, so the result is within -180..180 for inputs from -180 to 540.
    /// </summary>
    static float Signed(float a) => a > 180f ? a - 360f : a;

    /// <summary>
    /// The target goes on the sequence itself because Advance, which kills a tween whose target is
    /// destroyed, does not run for the tweens inside it.
    /// </summary>
    static Sequence Targeted(Sequence s, Transform t) => s.SetTarget(t);
}
