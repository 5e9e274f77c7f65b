/*
 * Exercises ScrollRect on a vertical list: dragging, end behaviour, inertia, the wheel and the
 * normalized position. MakeList builds a viewport of 300 over content of 1000, so the content's
 * anchored y runs from 0 at the top to 700 at the bottom, while the normalized position runs the
 * other way, from 1 to 0. Gestures go through the scripted input, and frames must be stepped for
 * them to take effect.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollRectTests : UITest
{
    ScrollRect MakeList(ScrollRect.MovementType movement, out RectTransform content)
    {
        // A 200 × 300 viewport at the screen centre (y 490..790) over a 200 × 1000 content anchored at its top.
        var view = Box("Scroll", canvas.transform, 0, 0, 200, 300);
        view.sceneObject.AddComponent<RectMask>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        content = Rect("Content", view.transform, 0, 0, 200, 1000);
        // The content stretches across the viewport and hangs from its top edge. Anchors and pivot
        // change what size and position mean, so both are set again afterwards.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1000);
        content.anchoredPosition = Vector2.Zero;
        // The content's image takes no raycasts, so a press is not caught by it.
        content.sceneObject.AddComponent<Image>().raycastTarget = false;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        Step();
        return scroll;
    }

    [Fact]
    public void A_clamped_list_never_leaves_its_ends_and_reports_each_new_position()
    {
        var scroll = MakeList(ScrollRect.MovementType.Clamped, out var content);
        var reported = new List<Vector2>();
        scroll.onValueChanged.AddListener(reported.Add);

        // The finger moves down while the list is at its top; clamping leaves the position
        // unchanged, and an unchanged position is not reported.
        Drag(360, 640, 360, 500, steps: 2);
        Assert.Equal(0f, content.anchoredPosition.Y);
        Assert.Empty(reported);

        // The drag starts once past the threshold (at 611) and follows the finger from there.
        input.Touch(0, TouchPhase.Began, 360, 600); Step();
        input.Touch(0, TouchPhase.Moved, 360, 611); Step();
        input.Touch(0, TouchPhase.Moved, 360, 761); Step();
        // The movement counts from 611, where the drag began, and not from the press at 600: 761 -
        // 611 = 150.
        Assert.Equal(150f, content.anchoredPosition.Y, 2);
        input.Touch(0, TouchPhase.Ended, 360, 761); Step();
        // The release may leave some speed behind. Stopping it and writing 150 again gives the
        // checks below an exact position.
        scroll.StopMovement();
        Step();
        content.anchoredPosition = new Vector2(0, 150);
        Step();
        // The scrollable length is 1000 - 300 = 700, so 150 from the top is 1 - 150/700, about
        // 0.786.
        Assert.Equal(1f - 150f / 700f, scroll.verticalNormalizedPosition, 3);
        Assert.NotEmpty(reported);
        Assert.Equal(scroll.normalizedPosition, reported[^1]);

        // Five upward drags of 290 pixels cover far more than the 550 that remain, and the extra
        // frames let any inertia run out against the end.
        for (var i = 0; i < 5; i++) Drag(360, 500, 360, 790, steps: 2);
        Step(30);
        Assert.Equal(700f, content.anchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void An_elastic_list_overshoots_while_dragged_and_springs_back()
    {
        var scroll = MakeList(ScrollRect.MovementType.Elastic, out var content);
        input.Touch(0, TouchPhase.Began, 360, 640); Step();
        input.Touch(0, TouchPhase.Moved, 360, 630); Step();
        input.Touch(0, TouchPhase.Moved, 360, 530); Step();
        // The finger travels 100 pixels beyond the top after the drag starts, and the content
        // gives way by less than that.
        Assert.True(content.anchoredPosition.Y < 0 && content.anchoredPosition.Y > -100, $"y {content.anchoredPosition.Y}");
        input.Touch(0, TouchPhase.Ended, 360, 530); Step();
        Step(120);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Inertia_carries_a_flick_on_and_stop_movement_ends_it()
    {
        var scroll = MakeList(ScrollRect.MovementType.Clamped, out var content);
        Drag(360, 500, 360, 700, steps: 4);
        var released = content.anchoredPosition.Y;
        Step(2);
        // The drag ends well short of 700, so there is room left for the content to coast after
        // the release.
        Assert.True(content.anchoredPosition.Y > released);
        scroll.StopMovement();
        var stopped = content.anchoredPosition.Y;
        Step(5);
        // The comparison is exact: after StopMovement not even a small remainder of speed may move
        // the content.
        Assert.Equal(stopped, content.anchoredPosition.Y);
    }

    [Fact]
    public void The_wheel_scrolls_and_normalized_position_jumps()
    {
        var scroll = MakeList(ScrollRect.MovementType.Clamped, out var content);
        scroll.scrollSensitivity = 30;
        input.mouse = new Vector2(360, 640);
        input.scroll = new Vector2(0, -2);
        Step();
        // Two notches down at a sensitivity of 30 move the content by 2 × 30 = 60.
        Assert.Equal(60f, content.anchoredPosition.Y, 2);

        scroll.verticalNormalizedPosition = 0.5f;
        // The setter moves the content at once, with no frame in between: half of 700 is 350.
        Assert.Equal(350f, content.anchoredPosition.Y, 2);
        scroll.normalizedPosition = new Vector2(0, 1);
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
    }
}
