/*
 * Checks how the tween facade picks a property from the runtime type of an untyped target. A table
 * pairs each operation with a kind it accepts and a kind it refuses, Make builds those kinds, and
 * one theory runs the rows. The facts after it go further and compare the values reached on
 * colours, fades, widgets and shakes. Tweens move when Step advances the frames, so each check on
 * a value depends on stepping past the duration first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Framework.Tests.Tween;

/// <summary>Each target operation against a target it accepts, one it does not, and nil.</summary>
public class GameTweenTargetTests : EngineTest
{
    /// <summary>
    /// An empty concrete graphic, so the graphic rows exercise the general graphic case and not
    /// that of Image or Text.
    /// </summary>
    sealed class Swatch : MaskableGraphic { }

    /// <summary>
    /// The components differ from one another and from zero, so a tween given these values has
    /// something to do on each axis.
    /// </summary>
    static readonly Vector3 V3 = new(1, 2, 3);
    static readonly Vector2 V2 = new(1, 2);
    /// <summary>
    /// Two points suffice for the path rows, which check acceptance of the target and a quiet run,
    /// not the route.
    /// </summary>
    static readonly Vector3[] Path = { new(1, 0, 0), new(2, 1, 0) };

    // (operation, call, accepted kind, rejected kind)
    public static TheoryData<string, Func<object?, XTween?>, string, string> Operations() => new()
    {
        { "DOMove", o => GameTween.DOMove(o!, V3, 1, false), "transform", "camera" },
        { "DOMoveX", o => GameTween.DOMoveX(o!, 1, 1, false), "rect", "camera" },
        { "DOMoveY", o => GameTween.DOMoveY(o!, 1, 1, false), "transform", "graphic" },
        { "DOMoveZ", o => GameTween.DOMoveZ(o!, 1, 1, false), "transform", "camera" },
        { "DOLocalMove", o => GameTween.DOLocalMove(o!, V3, 1, false), "transform", "camera" },
        { "DOLocalMoveX", o => GameTween.DOLocalMoveX(o!, 1, 1, false), "transform", "camera" },
        { "DOLocalMoveY", o => GameTween.DOLocalMoveY(o!, 1, 1, false), "transform", "camera" },
        { "DOLocalMoveZ", o => GameTween.DOLocalMoveZ(o!, 1, 1, false), "transform", "camera" },
        { "DOJump", o => GameTween.DOJump(o!, V3, 1, 2, 1, false), "transform", "camera" },
        { "DOLocalJump", o => GameTween.DOLocalJump(o!, V3, 1, 2, 1, false), "transform", "camera" },
        { "DOFieldOfView", o => GameTween.DOFieldOfView(o!, 30, 1), "camera", "transform" },
        { "DORotate", o => GameTween.DORotate(o!, V3, 1, 0), "transform", "camera" },
        { "DOLocalRotate", o => GameTween.DOLocalRotate(o!, V3, 1, XRotateMode.FastBeyond360), "transform", "camera" },
        { "DOLookAt", o => GameTween.DOLookAt(o!, V3, 1, (int)XAxisConstraint.Y, Vector3.UnitY), "transform", "camera" },
        { "DOScaleV", o => GameTween.DOScaleV(o!, V3, 1), "transform", "camera" },
        { "DOScale", o => GameTween.DOScale(o!, 2, 1), "transform", "camera" },
        { "DOScaleX", o => GameTween.DOScaleX(o!, 2, 1), "transform", "camera" },
        { "DOScaleY", o => GameTween.DOScaleY(o!, 2, 1), "transform", "camera" },
        { "DOScaleZ", o => GameTween.DOScaleZ(o!, 2, 1), "transform", "camera" },
        { "DOPath", o => GameTween.DOPath(o!, Path, 1, 1, 1, 10, Color.red), "transform", "camera" },
        { "DOLocalPath", o => GameTween.DOLocalPath(o!, Path, 1, 0, 0, 10, Color.red), "transform", "camera" },
        { "DOPunchPosition", o => GameTween.DOPunchPosition(o!, V3, 1, 10, 1, false), "transform", "camera" },
        { "DOPunchRotation", o => GameTween.DOPunchRotation(o!, V3, 1, 10, 1), "transform", "camera" },
        { "DOPunchScale", o => GameTween.DOPunchScale(o!, V3, 1, 10, 1), "transform", "camera" },
        { "DOShakePosition", o => GameTween.DOShakePosition(o!, 1, V3, 10, 90, true), "transform", "camera" },
        { "DOShakePosition(number)", o => GameTween.DOShakePosition(o!, 1, 2f, 10, 90, true), "transform", "camera" },
        { "DOShakeRotation", o => GameTween.DOShakeRotation(o!, 1, V3, 10, 90, true), "transform", "camera" },
        { "DOShakeRotation(number)", o => GameTween.DOShakeRotation(o!, 1, 2f, 10, 90, true), "transform", "camera" },
        { "DOShakeScale", o => GameTween.DOShakeScale(o!, 1, V3, 10, 90, false), "transform", "camera" },
        { "DOShakeScale(number)", o => GameTween.DOShakeScale(o!, 1, 2f, 10, 90, false), "transform", "camera" },
        { "DOBlendableMoveBy", o => GameTween.DOBlendableMoveBy(o!, V3, 1, false), "transform", "camera" },
        { "DOBlendableLocalMoveBy", o => GameTween.DOBlendableLocalMoveBy(o!, V3, 1, false), "transform", "camera" },
        { "DOBlendableRotateBy", o => GameTween.DOBlendableRotateBy(o!, V3, 1, 0), "transform", "camera" },
        { "DOBlendableLocalRotateBy", o => GameTween.DOBlendableLocalRotateBy(o!, V3, 1, 0), "transform", "camera" },
        { "DOBlendableScaleBy", o => GameTween.DOBlendableScaleBy(o!, V3, 1), "transform", "camera" },
        { "DOColor(camera)", o => GameTween.DOColor(o!, Color.red, 1), "camera", "canvasGroup" },
        { "DOColor(light)", o => GameTween.DOColor(o!, Color.red, 1), "light", "audio" },
        { "DOColor(material)", o => GameTween.DOColor(o!, Color.red, 1), "material", "audio" },
        { "DOColor(sprite renderer)", o => GameTween.DOColor(o!, Color.red, 1), "sprite", "audio" },
        { "DOColor(graphic)", o => GameTween.DOColor(o!, Color.red, 1), "graphic", "transform" },
        { "DOFade(audio source)", o => GameTween.DOFade(o!, 0, 1), "audio", "light" },
        { "DOFade(material)", o => GameTween.DOFade(o!, 0, 1), "material", "light" },
        { "DOFade(sprite renderer)", o => GameTween.DOFade(o!, 0, 1), "sprite", "camera" },
        { "DOFade(canvas group)", o => GameTween.DOFade(o!, 0, 1), "canvasGroup", "camera" },
        { "DOFade(graphic)", o => GameTween.DOFade(o!, 0, 1), "graphic", "transform" },
        { "DOColor(image)", o => GameTween.DOColor(o!, Color.red, 1), "image", "audio" },
        { "DOColor(outline)", o => GameTween.DOColor(o!, Color.red, 1), "outline", "audio" },
        { "DOFade(outline)", o => GameTween.DOFade(o!, 0, 1), "outline", "light" },
        { "DOText", o => GameTween.DOText(o!, "<b>hello</b>", 1, true, (int)XScrambleMode.Lowercase, ""), "text", "image" },
        { "DOBlendableColor", o => GameTween.DOBlendableColor(o!, Color.red, 1), "text", "image" },
        { "DOFillAmount", o => GameTween.DOFillAmount(o!, 0.5f, 1), "image", "text" },
        { "DOValue", o => GameTween.DOValue(o!, 0.5f, 1, false), "slider", "image" },
        { "DOAnchorPos", o => GameTween.DOAnchorPos(o!, V2, 1, false), "rect", "transform" },
        { "DOAnchorPosX", o => GameTween.DOAnchorPosX(o!, 1, 1, false), "rect", "transform" },
        { "DOAnchorPosY", o => GameTween.DOAnchorPosY(o!, 1, 1, false), "rect", "transform" },
        { "DOAnchorPos3D", o => GameTween.DOAnchorPos3D(o!, V3, 1, false), "rect", "transform" },
        { "DOJumpAnchorPos", o => GameTween.DOJumpAnchorPos(o!, V2, 1, 1, 1, false), "rect", "transform" },
        { "DOPunchAnchorPos", o => GameTween.DOPunchAnchorPos(o!, V2, 1, 10, 1, false), "rect", "transform" },
        { "DOShakeAnchorPos", o => GameTween.DOShakeAnchorPos(o!, 1, V3, 10, 90, false), "rect", "transform" },
        { "DOShakeAnchorPos(number)", o => GameTween.DOShakeAnchorPos(o!, 1, 2f, 10, 90, false), "rect", "transform" },
        { "DOSizeDelta", o => GameTween.DOSizeDelta(o!, V2, 1, false), "rect", "transform" },
    };

    /// <summary>
    /// Builds a fresh object for each call, so no state or running tween is carried over from
    /// another row. A kind without an arm throws, which makes a misspelt name in the table fail
    /// loudly instead of passing as a refused target. A new kind needs an arm here before a row can
    /// use it.
    /// </summary>
    static object Make(string kind) => kind switch
    {
        "transform" => new SceneObject("t").transform,
        "rect" => new SceneObject("r").AddComponent<RectTransform>(),
        "camera" => new SceneObject("c").AddComponent<Camera>(),
        "graphic" => new SceneObject("g").AddComponent<Swatch>(),
        "canvasGroup" => new SceneObject("cg").AddComponent<CanvasGroup>(),
        "light" => new SceneObject("l").AddComponent<Light>(),
        "audio" => new SceneObject("a").AddComponent<AudioSource>(),
        "sprite" => new SceneObject("s").AddComponent<SpriteRenderer>(),
        "material" => new Material(Shader.Find("Unlit/Color")),
        "image" => new SceneObject("i").AddComponent<Image>(),
        "text" => new SceneObject("x").AddComponent<Text>(),
        "slider" => new SceneObject("sl").AddComponent<Slider>(),
        "outline" => new SceneObject("o").AddComponent<Outline>(),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void OnlyAcceptedTargetsGetATween(string operation, Func<object?, XTween?> call, string accepted, string rejected)
    {
        // Nil and a wrong kind must both give null, not an exception, because a script may pass
        // either one.
        Assert.Null(call(null));
        Assert.Null(call(Make(rejected)));
        // A null result alone would not show that nothing was started, so the count of running
        // tweens is checked too. It has to come before the accepted call, which adds a tween.
        Assert.Equal(0, Tweens.activeCount);

        var target = Make(accepted);
        var x = call(target);
        // Passes the operation name as the message, so a failure tells which row of the table it
        // came from.
        Assert.True(x != null, operation);
        Assert.True(x!.IsActive());
        // The tween must hold the very object that was passed in, since killing or completing by
        // target looks it up by that object.
        Assert.Same(target, x.tween!.target);
        // Seventy frames are about 1.17 s, past the one second the rows ask for. The empty log
        // therefore covers the start, the updates and the end of the tween.
        Step(70, 1f / 60f);
        Assert.Empty(logLines);
    }

    [Fact]
    public void ADestroyedTargetCountsAsMissing()
    {
        var t = new SceneObject("gone").transform;
        // The C# reference t stays non-null after this, so a plain null test in the facade would
        // not be enough to refuse it.
        EngineObject.DestroyImmediate(t.sceneObject);
        Assert.Null(GameTween.DOMove(t, V3, 1, false));
    }

    [Fact]
    public void ColoursAndFadesReachTheRightProperty()
    {
        var swatch = (Swatch)Make("graphic");
        var camera = (Camera)Make("camera");
        var group = (CanvasGroup)Make("canvasGroup");
        // The same call with two unrelated targets must reach two different properties: the
        // graphic's color and the camera's backgroundColor.
        GameTween.DOColor(swatch, new Color(0, 1, 0, 1), 0.5f);
        GameTween.DOColor(camera, new Color(1, 0, 0, 1), 0.5f);
        GameTween.DOFade(group, 0.25f, 0.5f);
        // Forty frames are about 0.67 s, so the 0.5 s tweens have ended and exact end values can
        // be compared.
        Step(40, 1f / 60f);
        Assert.Equal(new Color(0, 1, 0, 1), swatch.color);
        Assert.Equal(new Color(1, 0, 0, 1), camera.backgroundColor);
        Assert.Equal(0.25f, group.alpha);

        // Starts from the green left by the tween above. The expected (0, 1, 0, 0) shows that a
        // fade moves alpha and leaves the other channels as they were.
        GameTween.DOFade(swatch, 0f, 0.5f);
        var audio = (AudioSource)Make("audio");
        GameTween.DOFade(audio, 0.5f, 0.5f);
        var material = (Material)Make("material");
        // Gives the material a known start, so the later check that red is still 1 means the fade
        // did not touch it.
        material.color = new Color(1, 1, 1, 1);
        GameTween.DOFade(material, 0.2f, 0.5f);
        Step(40, 1f / 60f);
        Assert.Equal(new Color(0, 1, 0, 0), swatch.color);
        Assert.Equal(0.5f, audio.volume);
        Assert.Equal(0.2f, material.color.a, 4);
        Assert.Equal(1f, material.color.r);
    }

    [Fact]
    public void WidgetTweensReachTheirValues()
    {
        var text = (Text)Make("text");
        var image = (Image)Make("image");
        var slider = (Slider)Make("slider");
        // Sets a known start colour before the tween, as the image must go from white to blue.
        image.color = new Color(1, 1, 1, 1);
        // Rich text is on and the ease is linear, so the four visible letters appear at an even
        // rate and the tags do not count as letters. With another ease the halfway text below
        // would differ.
        GameTween.DOText(text, "<color=red>abcd</color>", 1f, true, (int)XScrambleMode.None, "")!.SetEase(XEase.Linear);
        GameTween.DOColor(image, new Color(0, 0, 1, 1), 1f);
        GameTween.DOFillAmount(image, 0.25f, 1f);
        GameTween.DOValue(slider, 0.75f, 1f, false);
        // Thirty frames are 0.5 s of 1 s, so two of four letters show. The closing tag must be
        // present already, or the half-written text would not be valid markup.
        Step(30, 1f / 60f);
        Assert.Equal("<color=red>ab</color>", text.text);
        // Brings the total to 65 frames, about 1.08 s, which ends all four tweens.
        Step(35, 1f / 60f);
        Assert.Equal("<color=red>abcd</color>", text.text);
        Assert.Equal(new Color(0, 0, 1, 1), image.color);
        Assert.Equal(0.25f, image.fillAmount);
        Assert.Equal(0.75f, slider.value);
    }

    [Fact]
    public void BlendableTextColoursAddUp()
    {
        var text = (Text)Make("text");
        // Starts from opaque black, so the first tween has to add 1 to red and the second 1 to
        // blue. Both ask for the alpha already there and so add nothing to it.
        text.color = new Color(0, 0, 0, 1);
        GameTween.DOBlendableColor(text, new Color(1, 0, 0, 1), 1f);
        // Ends at 0.5 s while the red tween runs on to 1 s. If either wrote an absolute colour
        // instead of adding its change, it would wipe out the other's channel.
        GameTween.DOBlendableColor(text, new Color(0, 0, 1, 1), 0.5f);
        Step(65, 1f / 60f);
        // The comparison is to three decimals because the sums are built up from many small float
        // steps.
        Assert.Equal(1f, text.color.r, 3);
        Assert.Equal(1f, text.color.b, 3);
        Assert.Equal(1f, text.color.a, 3);
    }

    [Fact]
    public void AnAnchorShakeUsesOnlyTheFirstTwoStrengthComponentsAndFadesOut()
    {
        var rect = (RectTransform)Make("rect");
        // The strength has a different value on each axis, so a swapped or leaked component would
        // show in the check below, which expects (3, 4, 0).
        var x = GameTween.DOShakeAnchorPos(rect, 1f, new Vector3(3, 4, 5), 10, 90, true)!;
        var shake = Assert.IsType<ShakeTweener>(x.tween);
        Assert.Equal(new Vector3(3, 4, 0), shake.strength);
        Assert.True(shake.fadeOut);
        var maxOff = Vector2.Zero;
        var whole = true;
        // Samples every update, since the end position alone says nothing about the shake. maxOff
        // keeps the largest offset per axis, and whole turns false for good at the first
        // fractional position.
        x.OnUpdate(() =>
        {
            var p = rect.anchoredPosition;
            maxOff = Vector2.Max(maxOff, Vector2.Abs(p));
            whole &= p.X == MathF.Round(p.X) && p.Y == MathF.Round(p.Y);
        });
        Step(70, 1f / 60f);
        // The strength bounds the offset per axis: at most 3 along X and 4 along Y from the start
        // at zero.
        Assert.True(maxOff.X <= 3f && maxOff.Y <= 4f, maxOff.ToString());
        // Keeps the bounds above from passing on a rect that did not move at all. As positions are
        // whole numbers, a single step of one unit is enough.
        Assert.True(maxOff.X + maxOff.Y >= 1f, "it shook");
        Assert.True(whole, "snapped to whole numbers");
        // The fade must end exactly on the start position, or repeated shakes would make the
        // element drift.
        Assert.Equal(Vector2.Zero, rect.anchoredPosition);
    }

    [Fact]
    public void TransformShakesFadeOnlyWhenAsked()
    {
        var t = (Transform)Make("transform");
        // Asks for no fade, while the two calls after it ask for one. Nothing is stepped: the
        // settings on the inner tween can be read as soon as it is created.
        Assert.False(Assert.IsType<ShakeTweener>(GameTween.DOShakePosition(t, 1, 1f, 10, 90, false)!.tween).fadeOut);
        Assert.True(Assert.IsType<ShakeTweener>(GameTween.DOShakeScale(t, 1, 1f, 10, 90, true)!.tween).fadeOut);
        // The getter and setter form takes the flag as well, here with a setter that discards its
        // values.
        Assert.True(Assert.IsType<ShakeTweener>(GameTween.Shake(() => Vector3.Zero, _ => { }, 1, 1, 10, 90, true).tween).fadeOut);
    }
}
