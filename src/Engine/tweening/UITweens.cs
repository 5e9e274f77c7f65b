/*
 * Starts tweens on UI components by pairing a getter and a setter lambda over one property with a
 * factory in Tweens. The lambdas capture the component, so the property is read and written
 * through it whenever the tween calls them, not copied here. Position and size methods also pass
 * on snapping, and every method ends by making the component the tween's target. Jump, punch and
 * shake work in Vector3, so they go through the two adapters at the bottom.
 */
using System.Numerics;

namespace Engine;

/// <summary>Tweens of rect transforms, graphics and canvas groups; each has the component as its target.</summary>
public static class UITweens
{
    public static Vector2Tweener DOAnchorPos(this RectTransform t, Vector2 to, float duration, bool snapping = false) =>
        Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, to, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>
    /// The setter rereads Y on each write and replaces X alone, so a DOAnchorPosY tween can run on
    /// the same transform without either undoing the other.
    /// </summary>
    public static FloatTweener DOAnchorPosX(this RectTransform t, float to, float duration, bool snapping = false) =>
        Tweens.To(() => t.anchoredPosition.X, x => t.anchoredPosition = new Vector2(x, t.anchoredPosition.Y), to, duration)
            .SetSnapping(snapping).SetTarget(t);

    public static FloatTweener DOAnchorPosY(this RectTransform t, float to, float duration, bool snapping = false) =>
        Tweens.To(() => t.anchoredPosition.Y, y => t.anchoredPosition = new Vector2(t.anchoredPosition.X, y), to, duration)
            .SetSnapping(snapping).SetTarget(t);

    public static Vector3Tweener DOAnchorPos3D(this RectTransform t, Vector3 to, float duration, bool snapping = false) =>
        Tweens.To(() => t.anchoredPosition3D, v => t.anchoredPosition3D = v, to, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>
    /// Snapping goes into the factory call here, because the result is a Sequence and not a single
    /// tweener.
    /// </summary>
    public static Sequence DOJumpAnchorPos(this RectTransform t, Vector2 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Tweens.Jump(Anchor3(t), SetAnchor(t), new Vector3(end, 0f), jumpPower, numJumps, duration, snapping).SetTarget(t);

    public static PunchTweener DOPunchAnchorPos(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Tweens.Punch(Anchor3(t), SetAnchor(t), new Vector3(punch, 0f), duration, vibrato, elasticity).SetSnapping(snapping).SetTarget(t);

    /// <summary>A flat shake of the anchored position; it always fades out.</summary>
    public static ShakeTweener DOShakeAnchorPos(this RectTransform t, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool snapping = false) =>
        Tweens.Shake(Anchor3(t), SetAnchor(t), duration, new Vector3(strength, 0f), vibrato, randomness, true, true).SetSnapping(snapping).SetTarget(t);

    public static Vector2Tweener DOSizeDelta(this RectTransform t, Vector2 to, float duration, bool snapping = false) =>
        Tweens.To(() => t.sizeDelta, v => t.sizeDelta = v, to, duration).SetSnapping(snapping).SetTarget(t);

    public static ColorTweener DOColor(this Graphic g, Color to, float duration) =>
        Tweens.To(() => g.color, c => g.color = c, to, duration).SetTarget(g);

    /// <summary>
    /// The getter and setter carry the whole colour; ToAlpha takes the single float as the target
    /// alpha.
    /// </summary>
    public static ColorTweener DOFade(this Graphic g, float to, float duration) =>
        Tweens.ToAlpha(() => g.color, c => g.color = c, to, duration).SetTarget(g);

    public static FloatTweener DOFade(this CanvasGroup g, float to, float duration) =>
        Tweens.To(() => g.alpha, a => g.alpha = a, to, duration).SetTarget(g);

    static Func<Vector3> Anchor3(RectTransform t) => () => new Vector3(t.anchoredPosition, 0f);
    /// <summary>
    /// Drops Z, so a value of (3, 4, 9) writes (3, 4).
    /// </summary>
    static Action<Vector3> SetAnchor(RectTransform t) => v => t.anchoredPosition = new Vector2(v.X, v.Y);
}
