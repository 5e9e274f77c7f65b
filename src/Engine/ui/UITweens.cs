/*
 * Extension methods that animate UI properties by handing the tween factories a getter, a setter,
 * an end value and a duration. The lambdas capture the component and go through its public
 * properties, so each step has the same side effects as an ordinary assignment, such as a Text
 * rebuilding or a Slider raising its event. The jump, punch and shake factories work on Vector3,
 * so Anchor3 and SetAnchor convert the flat anchored position in both directions. Nothing is
 * stored here; the returned tween carries all the state.
 */
using System.Numerics;

namespace Engine.UI;

using Engine.Maths;
using Engine.Tweening;

/// <summary>Tweens of rect transforms, graphics, widgets and canvas groups; each has the component as its target.</summary>
public static class UITweens
{
    public static Vector2Tweener DOAnchorPos(this RectTransform t, Vector2 to, float duration, bool snapping = false) =>
        Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, to, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>
    /// Reads Y afresh on every write and passes it through, so this can run beside DOAnchorPosY on
    /// the same rectangle; capturing Y once would undo the other tween's movement.
    /// </summary>
    public static FloatTweener DOAnchorPosX(this RectTransform t, float to, float duration, bool snapping = false) =>
        Tweens.To(() => t.anchoredPosition.X, x => t.anchoredPosition = new Vector2(x, t.anchoredPosition.Y), to, duration)
            .SetSnapping(snapping).SetTarget(t);

    public static FloatTweener DOAnchorPosY(this RectTransform t, float to, float duration, bool snapping = false) =>
        Tweens.To(() => t.anchoredPosition.Y, y => t.anchoredPosition = new Vector2(t.anchoredPosition.X, y), to, duration)
            .SetSnapping(snapping).SetTarget(t);

    /// <summary>
    /// Animates Z as well, which the Vector2 variants leave out.
    /// </summary>
    public static Vector3Tweener DOAnchorPos3D(this RectTransform t, Vector3 to, float duration, bool snapping = false) =>
        Tweens.To(() => t.anchoredPosition3D, v => t.anchoredPosition3D = v, to, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>
    /// The end point gets a Z of 0 to suit the Vector3 factory, and SetAnchor drops Z again on
    /// writing. Snapping is an argument of Jump, not a later SetSnapping call as in the other
    /// tweens here.
    /// </summary>
    public static Sequence DOJumpAnchorPos(this RectTransform t, Vector2 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Tweens.Jump(Anchor3(t), SetAnchor(t), new Vector3(end, 0f), jumpPower, numJumps, duration, snapping).SetTarget(t);

    /// <summary>
    /// The punch is an offset vector and not a destination, unlike the end value of DOAnchorPos.
    /// </summary>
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
    /// Only the alpha has an end value, but the property can only be assigned as a whole colour, so
    /// ToAlpha receives accessors for the full colour.
    /// </summary>
    public static ColorTweener DOFade(this Graphic g, float to, float duration) =>
        Tweens.ToAlpha(() => g.color, c => g.color = c, to, duration).SetTarget(g);

    public static FloatTweener DOFade(this CanvasGroup g, float to, float duration) =>
        Tweens.To(() => g.alpha, a => g.alpha = a, to, duration).SetTarget(g);

    /// <summary>Types <paramref name="to"/> into the text, scrambling what is not written yet.</summary>
    public static TextTweener DOText(this Text t, string to, float duration, bool richTextEnabled = true,
        ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null) =>
        Tweens.Text(() => t.text, s => t.text = s, to, duration, richTextEnabled, scrambleMode, scrambleChars).SetTarget(t);

    /// <summary>
    /// A change to <paramref name="to"/> that adds up with other blendable colour tweens of the text: it adds
    /// the difference from the colour at creation, so several made together each keep their share.
    /// </summary>
    public static ColorTweener DOBlendableColor(this Text t, Color to, float duration) =>
        Tweens.BlendableBy(() => t.color, c => t.color = c, to - t.color, duration).SetTarget(t);

    /// <summary>
    /// Clamping the end value keeps the whole duration visible: a linear tween from 0 to 1.5 over 3
    /// seconds would otherwise look full after 2.
    /// </summary>
    public static FloatTweener DOFillAmount(this Image i, float to, float duration) =>
        Tweens.To(() => i.fillAmount, f => i.fillAmount = f, Mathf.Clamp01(to), duration).SetTarget(i);

    /// <summary>
    /// Each step passes through Slider.Set, so it is clamped, rounded when wholeNumbers is on, and
    /// raises onValueChanged whenever the stored value changes. The end value is not clamped here:
    /// on a 0 to 10 slider, a linear tween from 0 to 20 reaches 10 halfway and stays there.
    /// </summary>
    public static FloatTweener DOValue(this Slider s, float to, float duration, bool snapping = false) =>
        Tweens.To(() => s.value, v => s.value = v, to, duration).SetSnapping(snapping).SetTarget(s);

    public static ColorTweener DOColor(this Outline o, Color to, float duration) =>
        Tweens.To(() => o.effectColor, c => o.effectColor = c, to, duration).SetTarget(o);

    /// <summary>
    /// Fades the outline's own effectColor, separately from the colour of the graphic.
    /// </summary>
    public static ColorTweener DOFade(this Outline o, float to, float duration) =>
        Tweens.ToAlpha(() => o.effectColor, c => o.effectColor = c, to, duration).SetTarget(o);

    /// <summary>
    /// Returns a delegate and not a value, so the position is read whenever the tween asks, not
    /// when the tween is created.
    /// </summary>
    static Func<Vector3> Anchor3(RectTransform t) => () => new Vector3(t.anchoredPosition, 0f);
    static Action<Vector3> SetAnchor(RectTransform t) => v => t.anchoredPosition = new Vector2(v.X, v.Y);
}
