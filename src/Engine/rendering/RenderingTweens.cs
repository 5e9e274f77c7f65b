/*
 * Extension methods that each hand Tweens a getter, a setter, a goal and a duration, then name the
 * animated object as the tween's target. The lambdas capture that object and go through its live
 * property, so no state is kept here. Colour tweens take a full colour as goal; the material and
 * sprite fades take one alpha number and go through ToAlpha.
 */
namespace Engine.Rendering;

using Engine.Maths;
using Engine.Tweening;

/// <summary>Tweens of cameras, lights, materials, sprite renderers and audio sources; each has the component or material as its target.</summary>
public static class RenderingTweens
{
    public static FloatTweener DOFieldOfView(this Camera c, float to, float duration) =>
        Tweens.To(() => c.fieldOfView, f => c.fieldOfView = f, to, duration).SetTarget(c);

    /// <summary>The background colour.</summary>
    public static ColorTweener DOColor(this Camera c, Color to, float duration) =>
        Tweens.To(() => c.backgroundColor, v => c.backgroundColor = v, to, duration).SetTarget(c);

    public static ColorTweener DOColor(this Light l, Color to, float duration) =>
        Tweens.To(() => l.color, v => l.color = v, to, duration).SetTarget(l);

    /// <summary>The main colour ("_Color").</summary>
    public static ColorTweener DOColor(this Material m, Color to, float duration) =>
        Tweens.To(() => m.color, v => m.color = v, to, duration).SetTarget(m);

    /// <summary>
    /// The setter writes to the very material passed in, so a shared material changes for whatever
    /// else draws with it.
    /// </summary>
    public static ColorTweener DOFade(this Material m, float to, float duration) =>
        Tweens.ToAlpha(() => m.color, v => m.color = v, to, duration).SetTarget(m);

    public static ColorTweener DOColor(this SpriteRenderer r, Color to, float duration) =>
        Tweens.To(() => r.color, v => r.color = v, to, duration).SetTarget(r);

    public static ColorTweener DOFade(this SpriteRenderer r, float to, float duration) =>
        Tweens.ToAlpha(() => r.color, v => r.color = v, to, duration).SetTarget(r);

    /// <summary>The volume.</summary>
    public static FloatTweener DOFade(this AudioSource a, float to, float duration) =>
        Tweens.To(() => a.volume, v => a.volume = v, to, duration).SetTarget(a);
}
