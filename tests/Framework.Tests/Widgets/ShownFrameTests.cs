/*
 * Steps each screen through 150 frames of a FingerprintBackend, whose StepComparing returns how
 * many of them were repeated. The constructor installs that backend in the static Graphics, so it
 * is in place before a screen is built, and Dispose puts a HeadlessBackend there for whatever runs
 * next. A screen is a factory: called once with the test, it builds its objects and returns the
 * action that StepComparing takes as its per-frame step.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Framework.Tests.Widgets;

/// <summary>
/// Screens that change now and then: every frame shows exactly what drawing its state afresh would, while the
/// frames in between, where nothing changed, are shown again instead of drawn.
/// </summary>
public sealed class ShownFrameTests : WidgetTest
{
    const float Frame = 0.01f;
    readonly FingerprintBackend m_backend = new();

    public ShownFrameTests() => Graphics.SetBackend(m_backend);

    public override void Dispose()
    {
        // The base is torn down while this test's backend is still the installed one; only then is
        // it replaced.
        base.Dispose();
        Graphics.SetBackend(new HeadlessBackend());
    }

    InputField FocusedField()
    {
        var field = Box("Field", canvas.transform, 0, 0, 300, 60).sceneObject.AddComponent<InputField>();
        var label = Rect("Label", field.transform, 0, 0, 280, 50).sceneObject.AddComponent<Engine.UI.Text>();
        field.textComponent = label;
        // The field sits at the canvas centre, which is screen point (360, 640), so this tap
        // focuses it.
        Tap(360, 640);
        Assert.True(field.isFocused);
        return field;
    }

    // Each screen, and what happens to it frame by frame over 1.5 s of 10 ms frames.
    public static TheoryData<string, Func<ShownFrameTests, Action<int>>> Screens => new()
    {
        { "an animated emoticon", t => { t.MakeText("<img name=\"smile\"></img> hi", markImg: EmoticonSet.Make(4, loop: true)); return _ => { }; } },
        { "a focused field's blinking caret", t => { t.FocusedField(); return _ => { }; } },
        { "typing into a field", t => { t.FocusedField(); return f => { if (f % 30 == 10) t.input.text = "a"; }; } },
        { "a tween moving an image, then resting", t =>
            {
                var image = Box("Moving", t.canvas.transform, 0, 0, 50, 50);
                // At 0.01 s a frame the move takes about 40 frames, which leaves some 110 at rest.
                image.transform.DOMoveX(image.transform.position.X + 200, 0.4f).SetEase(Ease.Linear);
                return _ => { };
            } },
        { "a burst of particles, then nothing", t =>
            {
                var cam = new SceneObject("cam").AddComponent<Camera>();
                cam.transform.position = new Vector3(0, 0, 10);
                var burst = new SceneObject("burst").AddComponent<ParticleEmitter>();
                (burst.lifetime, burst.startSpeed) = (0.4f, 2f);
                // Particles live 0.4 s, so a burst at frame 20 is gone by about frame 60.
                return f => { if (f == 20) burst.Play(); };
            } },
        { "a text changed and a window resized", t =>
            {
                var text = t.MakeText("before");
                return f =>
                {
                    if (f == 40) text.text = "after";
                    if (f == 80) Screen.SetSize(540, 960);
                };
            } },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_frame_shows_what_drawing_it_afresh_would_and_idle_frames_are_shown_again(string screen, Func<ShownFrameTests, Action<int>> make)
    {
        var beforeFrame = make(this);
        var repeated = m_backend.StepComparing(150, Frame, beforeFrame);
        // The first frame has no predecessor to repeat, so 149 is the most that 150 frames can
        // give.
        Assert.True(repeated > 0, $"{screen}: no frame was shown again");
        // Besides the first frame, the screen's changes were drawn.
        Assert.True(repeated < 149, $"{screen}: nothing changed after the first frame");
        Assert.Empty(Errors);
    }
}
