/*
 * Tests the input field, button, toggle, slider and second-finger emulator through simulated
 * input. Widgets are built in code on the shared canvas, positioned from the screen centre at
 * (360, 640), so an offset of -100 lies at x 260. Taps, keys and typed text reach them when a
 * frame is stepped, and listeners collect the events so that their order and number can be
 * compared. The emulator test works differently: it polls a hand-filled InputFrame directly.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests : UITest
{
    InputField MakeField(out Engine.UI.Text label)
    {
        // The field sits at the screen centre, which is why the tests focus it with a tap at (360,
        // 640).
        var field = Box("Field", canvas.transform, 0, 0, 300, 60).sceneObject.AddComponent<InputField>();
        label = Rect("Label", field.transform, 0, 0, 280, 50).sceneObject.AddComponent<Engine.UI.Text>();
        var placeholder = Rect("Placeholder", field.transform, 0, 0, 280, 50).sceneObject.AddComponent<Engine.UI.Text>();
        placeholder.text = "Name…";
        field.textComponent = label;
        field.placeholder = placeholder;
        return field;
    }

    [Fact]
    public void Typing_into_a_focused_field_edits_at_the_caret_and_reports_changes()
    {
        var field = MakeField(out var label);
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);

        Tap(360, 640);
        Assert.True(field.isFocused);
        input.text = "ab"; Step();
        input.text = "你好"; Step();
        // The key is cleared and a frame run before the next one, so that each key is seen as a
        // fresh press. Left puts the caret between 你 and 好.
        input.keys.Add(KeyCode.Left); Step(); input.keys.Clear(); Step();
        // Backspace removes the character before the caret, 你, and leaves 好 after it.
        input.keys.Add(KeyCode.Backspace); Step(); input.keys.Clear(); Step();
        input.keys.Add(KeyCode.Return); Step(); input.keys.Clear();

        Assert.Equal("ab好", field.text);
        Assert.Equal("ab好", label.text);
        // Typed text is reported once per frame that changed it; moving the caret reports nothing,
        // and Return adds an end-edit event but no further change.
        Assert.Equal(new[] { "ab", "ab你好", "ab好" }, changes);
        Assert.Equal(new[] { "ab好" }, ends);
        Assert.False(field.isFocused);
        Assert.False(field.placeholder!.enabled);
    }

    // content type, limit, typed → text
    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "a\nb\tc", "abc")]
    [InlineData(InputField.ContentType.Standard, 3, "abcdef", "abc")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-1a2.5-", "-125")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "3.1.4x", "3.14")]
    public void Content_types_and_the_character_limit_filter_typed_text(InputField.ContentType type, int limit, string typed, string expected)
    {
        // A limit of 0 means no limit. Integers accept a minus sign at the start and drop the dot,
        // so "-1a2.5-" becomes "-125"; decimals keep the first dot and drop the second, so
        // "3.1.4x" becomes "3.14". Standard text loses its line break and tab.
        var field = MakeField(out _);
        field.contentType = type;
        field.characterLimit = limit;
        Tap(360, 640);
        input.text = typed; Step();
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Pressing_elsewhere_ends_editing_and_the_placeholder_returns_for_an_empty_text()
    {
        var field = MakeField(out _);
        Tap(360, 640);
        input.text = "x"; Step();
        // Nothing lies under (10, 10); the press still clears the selection, and that ends the
        // editing.
        Tap(10, 10);
        Assert.False(field.isFocused);
        Assert.Null(eventSystem.currentSelectedObject);
        // Text set from code updates the placeholder immediately, without a frame and without
        // focus.
        field.text = "";
        Assert.True(field.placeholder!.enabled);
    }

    [Fact]
    public void Buttons_click_only_while_interactable_and_tint_their_graphic_when_pressed()
    {
        var img = Box("Button", canvas.transform, 0, 0, 100, 100);
        var button = img.sceneObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        input.Touch(0, TouchPhase.Began, 360, 640); Step();
        // The tint fades over time, so the press is held for ten frames before the colour is
        // compared exactly.
        for (var i = 0; i < 10; i++) { input.Touch(0, TouchPhase.Stationary, 360, 640); Step(); }
        Assert.Equal(button.colors.pressedColor, img.canvasTint);
        input.Touch(0, TouchPhase.Ended, 360, 640); Step();
        Assert.Equal(1, clicks);

        // The group blocks the button from outside: the button's own settings are not touched, yet
        // it must ignore the tap and fade to its disabled colour.
        var group = img.sceneObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Tap(360, 640);
        Step(10);
        Assert.Equal(1, clicks);
        Assert.Equal(button.colors.disabledColor, img.canvasTint);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        var group = Rect("Group", canvas.transform, 0, 0, 10, 10).sceneObject.AddComponent<ToggleGroup>();
        var a = Box("A", canvas.transform, -100, 0, 50, 50).sceneObject.AddComponent<Toggle>();
        var b = Box("B", canvas.transform, 100, 0, 50, 50).sceneObject.AddComponent<Toggle>();
        var log = new List<string>();
        a.onValueChanged.AddListener(v => log.Add($"a {v}"));
        b.onValueChanged.AddListener(v => log.Add($"b {v}"));
        // Joining the group with both toggles off switches nothing on, since the log below begins
        // with the first tap.
        a.group = group; b.group = group;

        Tap(260, 640);
        Tap(460, 640);
        Tap(460, 640);

        // The toggle losing its place reports before the new one does. The third tap hits the
        // toggle that is already on; the group refuses to leave none on, so nothing is logged.
        Assert.Equal(new[] { "a True", "a False", "b True" }, log);
        Assert.False(a.isOn);
        Assert.True(b.isOn);
    }

    [Fact]
    public void Sliders_follow_presses_and_drags_in_whole_numbers_and_move_fill_and_handle()
    {
        var slider = Box("Slider", canvas.transform, 0, 0, 200, 20).sceneObject.AddComponent<Slider>();
        var area = Rect("Fill Area", slider.transform, 0, 0, 200, 20);
        var fill = Rect("Fill", area, 0, 0, 0, 0);
        var handleArea = Rect("Handle Area", slider.transform, 0, 0, 200, 20);
        var handle = Rect("Handle", handleArea, 0, 0, 20, 20);
        slider.fillRect = fill; slider.handleRect = handle;
        // Range and rounding are set before the listener is added, so the recorded values come
        // from the gestures alone.
        slider.minValue = 0; slider.maxValue = 10; slider.wholeNumbers = true;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // The slider spans x 260..460 on screen.
        Tap(260 + 200 * 0.26f, 640);
        // The press lands at 0.26 of the width: 0.26 × 10 = 2.6, rounded to 3.
        Assert.Equal(3f, slider.value);
        // Fill and handle follow the rounded value, not the finger: 3 of 10 puts their anchors at
        // 0.3.
        Assert.Equal(new Vector2(0.3f, 1), fill.anchorMax);
        Assert.Equal(new Vector2(0.3f, 0), handle.anchorMin);

        Drag(260 + 200 * 0.4f, 640, 260 + 200 * 0.92f, 640, steps: 2);
        Assert.Equal(9f, slider.value);
        // The drag presses at 0.4, passes 0.66 halfway and ends at 0.92, giving 4, 6.6 → 7 and 9.2
        // → 9. The release changes no value and so adds no entry.
        Assert.Equal(new[] { 3f, 4f, 7f, 9f }, values);
    }

    [Fact]
    public void The_second_finger_emulator_mirrors_finger_zero_while_its_key_is_held()
    {
        var emulator = new SecondFingerEmulator();
        var frame = new InputFrame();
        frame.keysDown.Add(KeyCode.LeftAlt);
        frame.touches.Add(new Touch { fingerId = 0, phase = TouchPhase.Began, position = new Vector2(100, 200) });
        emulator.Poll(frame);
        // The mirror point is taken through the centre of the 720 × 1280 screen: (720 - 100, 1280
        // - 200) = (620, 1080).
        Assert.Equal(new Touch { fingerId = 1, phase = TouchPhase.Began, position = new Vector2(620, 1080) }, frame.touches[1]);

        // Clearing the touches alone leaves the key down, so the second finger lives on and takes
        // over the Moved phase.
        frame.touches.Clear();
        frame.touches.Add(new Touch { fingerId = 0, phase = TouchPhase.Moved, position = new Vector2(110, 200) });
        emulator.Poll(frame);
        Assert.Equal(TouchPhase.Moved, frame.touches[1].phase);
        Assert.Equal(new Vector2(610, 1080), frame.touches[1].position);

        // This clears the held key as well, which acts as its release: the second finger gets one
        // Ended frame although finger zero is still down.
        frame.Clear();
        frame.touches.Add(new Touch { fingerId = 0, phase = TouchPhase.Stationary, position = new Vector2(110, 200) });
        emulator.Poll(frame);
        Assert.Equal(TouchPhase.Ended, frame.touches[1].phase);
        frame.touches.Clear();
        frame.touches.Add(new Touch { fingerId = 0, phase = TouchPhase.Stationary, position = new Vector2(110, 200) });
        emulator.Poll(frame);
        // After its Ended frame the emulated finger is gone, and finger zero remains alone.
        Assert.Single(frame.touches);
    }
}
