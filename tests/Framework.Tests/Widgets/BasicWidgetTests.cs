/*
 * Exercises the basic widgets on a live canvas: button, toggle, empty graphic, input field and
 * sprite animation. The tests send touches at the screen centre, where the widgets are placed, and
 * step frames so that the input and the clock take effect. They then read the state of the scene
 * objects, materials and counters. The test framework creates a new instance for each test case,
 * so fields filled in a constructor and the counters start fresh.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Framework.Tests.Widgets;

public class ButtonExTests : UITest
{
    readonly ButtonEx m_button;
    readonly SceneObject m_normal, m_disabled;
    /// <summary>
    /// Counts the clicks that pass the throttle, not the taps made.
    /// </summary>
    int m_clicks;

    public ButtonExTests()
    {
        App.Init(new AppInfo());
        // A 200 × 100 button at the screen centre with its two state children, the disabled one inactive.
        m_button = Box("Button", canvas.transform, 0, 0, 200, 100).sceneObject.AddComponent<ButtonEx>();
        m_normal = Box("Normal", m_button.transform, 0, 0, 200, 100).sceneObject;
        m_disabled = Box("Disabled", m_button.transform, 0, 0, 200, 100).sceneObject;
        // The state children lie exactly over the button. With their raycast targets off, a tap
        // hits the button's own image, whichever child is shown.
        m_normal.GetComponent<Image>()!.raycastTarget = m_disabled.GetComponent<Image>()!.raycastTarget = false;
        m_disabled.SetActive(false);
        m_button.normal = m_normal;
        m_button.disabled = m_disabled;
        m_button.onClick.AddListener(() => m_clicks++);
    }

    [Fact]
    public void Clicks_are_throttled_by_real_time_from_the_first_moment_of_the_run()
    {
        // The first click comes 1/30 s into the run: it is not a repeat of anything.
        Tap(360, 640);
        Assert.Equal(1, m_clicks);
        // A second one 0.1 s later is dropped, a third 0.25 s after the first is raised.
        Step(4);
        Tap(360, 640);
        Assert.Equal(1, m_clicks);
        // The dropped tap does not hold the next one up: the third comes about 0.15 s after it and
        // is still raised.
        Step(5);
        Tap(360, 640);
        Assert.Equal(2, m_clicks);

        // Game time standing still does not stop the throttle's clock.
        Time.timeScale = 0;
        // These frames advance real time while scaled time stays put. A throttle that ran on
        // scaled time would drop the next tap.
        Step(15);
        Tap(360, 640);
        Assert.Equal(3, m_clicks);
    }

    [Fact]
    public void Interactable_switches_the_state_children_and_the_press_scale()
    {
        // The press scale has to be switched on; the button then shrinks to 0.98 while it is held.
        m_button.isButtonScale = true;
        input.Touch(0, TouchPhase.Began, 360, 640); Step();
        Assert.Equal(new Vector3(0.98f), m_button.transform.localScale);
        // The release lands on the button too, so this press also counts as the one click checked
        // further down.
        input.Touch(0, TouchPhase.Ended, 360, 640); Step();
        Assert.Equal(Vector3.One, m_button.transform.localScale);

        // Set through ButtonEx, the property swaps the two state children at once, without a step.
        m_button.interactable = false;
        Assert.True(m_disabled.activeSelf);
        Assert.False(m_normal.activeSelf);
        input.Touch(0, TouchPhase.Began, 360, 640); Step();
        Assert.Equal(Vector3.One, m_button.transform.localScale);
        input.Touch(0, TouchPhase.Ended, 360, 640); Step();
        // The single click is from the first press. The press on the disabled button neither
        // shrinks it nor adds a click.
        Assert.Equal(1, m_clicks);

        // Set on the engine's own property, the state shows from the next enable.
        m_button.enabled = false;
        ((Selectable)m_button).interactable = true;
        // The cast above reaches the property of Selectable, which ButtonEx hides with its own.
        // The children therefore keep the old state until enabling reads the value again.
        m_button.enabled = true;
        Assert.True(m_normal.activeSelf);
        Assert.False(m_disabled.activeSelf);
    }

    [Fact]
    public void A_button_switched_off_while_held_is_not_left_shrunk()
    {
        m_button.isButtonScale = true;
        input.Touch(0, TouchPhase.Began, 360, 640); Step();
        // The change comes between press and release, so the scale has to be restored even though
        // the button no longer accepts input when the finger lifts.
        m_button.interactable = false;
        input.Touch(0, TouchPhase.Ended, 360, 640); Step();
        Assert.Equal(Vector3.One, m_button.transform.localScale);
    }

    /// <summary>
    /// A left-out second argument counts as false. Clearing the grey keeps the effect material and
    /// turns its keyword off, so the second case ends with "UI/UIEffect" but not grey.
    /// SetGray(false) leaves the button enabled, whereas SetGrayInChildren(false) switches it off.
    /// </summary>
    public static TheoryData<string, string, bool, bool> GreyCases => new()
    {
        // calls; then: the target graphic's material, grey on it, the button component enabled
        { "SetGray(true)", "UI/UIEffect", true, false },
        { "SetGray(true) SetGray(false,true)", "UI/UIEffect", false, true },
        { "SetGray(false)", "UI/Default", false, true },
        { "SetGrayInChildren(false)", "UI/Default", false, false },
        { "SetGrayInChildren(true) SetGrayInChildren(false,true)", "UI/UIEffect", false, true },
    };

    [Theory, MemberData(nameof(GreyCases))]
    public void Grey_states_act_on_the_graphics_and_switch_the_button(string calls, string material, bool grey, bool enabled)
    {
        foreach (var call in calls.Split(' '))
        {
            var inChildren = call.StartsWith("SetGrayInChildren");
            // Takes the text between the brackets: "SetGray(false,true)" gives "false" and "true",
            // so enable is false and interactable is true. The calls are separated at spaces, so
            // an argument list must not contain one.
            var args = call[(call.IndexOf('(') + 1)..^1].Split(',');
            var enable = bool.Parse(args[0]);
            var interactable = args.Length > 1 && bool.Parse(args[1]);
            if (inChildren) m_button.SetGrayInChildren(enable, interactable);
            else m_button.SetGray(enable, interactable);
        }
        var target = m_button.targetGraphic!.material;
        Assert.Equal(material, target.name);
        Assert.Equal(grey, target.IsKeywordEnabled("TONE_GRAY"));
        Assert.Equal(enabled, m_button.enabled);
        // Children, the inactive one too, follow only the operation that names them.
        var childMaterial = m_disabled.GetComponent<Image>()!.material;
        // The child is inactive, so this also shows that the operation reaches inactive children.
        // After SetGray alone the child keeps the default material.
        Assert.Equal(calls.StartsWith("SetGrayInChildren(true)") ? "UI/UIEffect" : "UI/Default", childMaterial.name);
    }
}

public class ToggleExTests : UITest
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_state_objects_follow_the_toggle(bool withBackground, bool withCheckmark)
    {
        var toggle = Box("Toggle", canvas.transform, 0, 0, 100, 100).sceneObject.AddComponent<ToggleEx>();
        var background = new SceneObject("Background");
        var checkmark = new SceneObject("Checkmark");
        // An object that is not assigned stays null in the toggle, which then has to work with the
        // other one alone.
        if (withBackground) toggle.background = background;
        if (withCheckmark) toggle.checkmark = checkmark;
        toggle.OnAddListener();
        // Adding the hook a second time must leave a single listener, otherwise a change would be
        // handled twice.
        toggle.OnAddListener();
        Assert.Equal(1, toggle.onValueChanged.listenerCount);

        Tap(360, 640);
        Assert.True(toggle.isOn);
        // The checkmark is active while the toggle is on, the background while it is off.
        if (withCheckmark) Assert.True(checkmark.activeSelf);
        if (withBackground) Assert.False(background.activeSelf);
        Tap(360, 640);
        Assert.False(toggle.isOn);
        if (withCheckmark) Assert.False(checkmark.activeSelf);
        if (withBackground) Assert.True(background.activeSelf);
    }

    [Fact]
    public void Enabling_shows_the_current_value_and_a_toggle_without_objects_adds_no_hook()
    {
        var toggle = Box("Toggle", canvas.transform, 0, 0, 100, 100).sceneObject.AddComponent<ToggleEx>();
        Assert.Equal(0, toggle.onValueChanged.listenerCount);
        var checkmark = new SceneObject("Checkmark");
        checkmark.SetActive(false);
        toggle.enabled = false;
        toggle.checkmark = checkmark;
        // Sets the value without raising the event, and the toggle is disabled as well. The
        // checkmark can therefore only become visible through the enable that follows.
        toggle.SetIsOnWithoutNotify(true);
        toggle.enabled = true;
        Assert.True(checkmark.activeSelf);
    }
}

public class WidgetBitsTests : UITest
{
    [Fact]
    public void An_empty_graphic_draws_nothing_but_catches_clicks()
    {
        // A plain rect is used because Box brings an Image, which would draw and catch the tap
        // itself.
        var area = Rect("Area", canvas.transform, 0, 0, 100, 100).sceneObject;
        var probe = area.AddComponent<UI.MeshProbe>();
        area.AddComponent<EmptyGraphic>();
        var clicked = false;
        area.AddComponent<Button>().onClick.AddListener(() => clicked = true);
        Tap(360, 640);
        // At least one build has to have happened, otherwise the empty vertex list would prove
        // nothing.
        Assert.True(probe.builds > 0);
        Assert.Empty(probe.positions);
        Assert.True(clicked);
    }

    [Fact]
    public void An_input_field_redraws_its_label_from_its_value()
    {
        var field = Box("Field", canvas.transform, 0, 0, 300, 60).sceneObject.AddComponent<InputFieldEx>();
        var label = Rect("Label", field.transform, 0, 0, 300, 60).sceneObject.AddComponent<Text>();
        field.textComponent = label;
        field.text = "你好";
        // Puts the label out of step with the field's value, so that the redraw has something to
        // correct.
        label.text = "stale";
        field.UpdateInputField();
        Assert.Equal("你好", label.text);
    }
}

public class SpriteAnimationTests : UITest
{
    readonly Image m_image;
    readonly UISpriteAnimation m_anim;
    readonly Sprite[] m_frames;
    /// <summary>
    /// Counts the calls of the callback handed to Play.
    /// </summary>
    int m_ends;

    public SpriteAnimationTests()
    {
        m_image = Box("Anim", canvas.transform, 0, 0, 10, 10);
        // Frames of different sizes, so the native size tells which one shows.
        m_frames = new[] { Frame(10), Frame(20), Frame(30), Frame(40) };
        m_anim = m_image.sceneObject.AddComponent<UISpriteAnimation>();
        m_anim.image = m_image;
    }

    static Sprite Frame(int size) => Sprite.Create(new Texture2D(size, size), new Rect(0, 0, size, size), Vector2.Zero, 100f);

    /// <summary>
    /// The animation sets the image to the native size of its sprite, so the width names the frame:
    /// 30 means the third.
    /// </summary>
    float shown => m_image.rectTransform!.sizeDelta.X;

    [Fact]
    public void A_single_run_shows_each_frame_once_then_hides_and_calls_back()
    {
        m_anim.sprites = m_frames[..3];
        m_anim.Play(() => m_ends++);
        Assert.Equal(10, shown);
        var seen = new List<float> { shown };
        // 0.05 s frames: a frame advances once more than 0.2 s has gathered.
        for (var i = 0; i < 20 && m_image.sceneObject.activeSelf; i++)
        {
            // A frame lasts about five of these steps, since four gather 0.2 s and more than that
            // is needed. Three frames take about 15 steps, within the loop's limit of 20.
            Step(1, 0.05f);
            // Records a width only when it changes, so a skipped or repeated frame would show in
            // the list.
            if (seen[^1] != shown) seen.Add(shown);
        }
        Assert.Equal(new[] { 10f, 20f, 30f }, seen);
        Assert.False(m_image.sceneObject.activeSelf);
        Assert.Equal(1, m_ends);
        // The image keeps the last frame after the run and does not jump back to the first.
        Assert.Equal(30, shown);
    }

    [Fact]
    public void One_frame_never_ends_and_no_frames_do_nothing()
    {
        m_anim.sprites = m_frames[..1];
        m_anim.Play(() => m_ends++);
        // Sixty steps of 0.05 s are 3 s, many times the length of a frame, so a run that could end
        // would have ended.
        Step(60, 0.05f);
        Assert.True(m_image.sceneObject.activeSelf);
        Assert.True(m_anim.isPlaying);
        Assert.Equal(0, m_ends);

        m_anim.sprites = Array.Empty<Sprite>();
        m_anim.Play(() => m_ends++);
        // With an empty array there is no first frame to show, and neither Play nor ResetImage may
        // index into it.
        m_anim.ResetImage();
        Step(60, 0.05f);
        Assert.Equal(0, m_ends);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Slow_frames_do_not_store_up_time_that_fast_frames_then_race_through()
    {
        m_anim.sprites = m_frames;
        m_anim.loop = true;
        m_anim.Play(null);
        // Ten steps of 0.3 s make 3 s. At one frame per step and 0.2 s per frame, 1 s would be
        // left over if the rest were saved, enough for five more frames.
        Step(10, 0.3f);
        var before = m_anim.current;
        var advances = 0;
        for (var i = 0; i < 6; i++)
        {
            Step(1, 1f / 60f);
            if (m_anim.current != before) { advances++; before = m_anim.current; }
        }
        // The six short steps add up to 0.1 s, half the length of a frame, so one advance at most
        // is due.
        Assert.True(advances <= 1, $"{advances} frames in 0.1 s after a stall");
        Assert.True(m_anim.isPlaying);
    }
}
