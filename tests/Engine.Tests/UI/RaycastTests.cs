/*
 * Checks which graphics a UI raycast finds at a screen point and in what order, front to back. The
 * tests lay overlapping boxes on the inherited canvas and compare the names returned by HitsAt,
 * which runs a step before it casts. Hierarchy order, nested canvases, raycast filters, canvas
 * groups, masks and inactive objects are varied in turn.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class RaycastTests : UITest
{
    List<string> HitsAt(float x, float y)
    {
        var results = new List<RaycastResult>();
        // The step comes first so that objects and settings changed since the last call are taken
        // into account by the raycast.
        Step();
        eventSystem.RaycastAll(new PointerEventData(eventSystem) { position = new Vector2(x, y) }, results);
        return results.Select(r => r.sceneObject!.name).ToList();
    }

    [Fact]
    public void Later_siblings_and_children_are_in_front()
    {
        var back = Box("Back", canvas.transform, 0, 0, 200, 200);
        Box("Front", canvas.transform, 0, 0, 100, 100);
        Box("Child", back.transform, 0, 0, 50, 50);

        // Child lies in front of its parent Back, but Front is a later sibling of Back and so
        // covers that whole branch. At x 440 only Back, which spans 260 to 460, is left.
        Assert.Equal(new[] { "Front", "Child", "Back" }, HitsAt(360, 640));
        Assert.Equal(new[] { "Back" }, HitsAt(360 + 80, 640));
        Assert.Empty(HitsAt(10, 10));
    }

    [Fact]
    public void A_nested_canvas_with_its_own_sorting_order_comes_forward()
    {
        var popup = Box("Popup", canvas.transform, 0, 0, 100, 100);
        Box("Later", canvas.transform, 0, 0, 100, 100);
        var nested = popup.sceneObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 10;

        Assert.Equal(new[] { "Popup", "Later" }, HitsAt(360, 640));
        // The order of 10 counts only while overrideSorting is on; without it the popup falls back
        // to its place in the hierarchy, behind Later.
        nested.overrideSorting = false;
        Assert.Equal(new[] { "Later", "Popup" }, HitsAt(360, 640));
    }

    sealed class HoleFilter : Behaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// Accepts only points left of the screen's middle, so half of a centred box stops being
        /// hit.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 sp, Camera? cam) => sp.X < 360;
    }

    [Fact]
    public void Raycast_targets_filters_canvas_groups_and_masks_decide_what_is_hit()
    {
        var off = Box("Off", canvas.transform, 0, 0, 100, 100);
        off.raycastTarget = false;
        var filtered = Box("Filtered", canvas.transform, 0, 0, 100, 100);
        filtered.sceneObject.AddComponent<HoleFilter>();
        var group = Rect("Group", canvas.transform, 0, 0, 100, 100).sceneObject.AddComponent<CanvasGroup>();
        Box("InGroup", group.transform, 0, 0, 100, 100);
        var mask = Rect("Mask", canvas.transform, 20, 0, 40, 40).sceneObject.AddComponent<RectMask>();
        // Without the mask this box would span x 330 to 430 and be hit at 350 and 405 as well; the
        // mask leaves it only the point at 370.
        Box("Clipped", mask.transform, 0, 0, 100, 100);

        // The mask covers x 360..400 on screen; the filter lets only x < 360 through.
        Assert.Equal(new[] { "InGroup", "Filtered" }, HitsAt(350, 640));
        Assert.Equal(new[] { "Clipped", "InGroup" }, HitsAt(370, 640));
        Assert.Equal(new[] { "InGroup" }, HitsAt(405, 640));

        group.blocksRaycasts = false;
        // Once the group stops blocking, its child drops out and the box behind it becomes the
        // front hit.
        Assert.Equal(new[] { "Filtered" }, HitsAt(350, 640));
    }

    [Fact]
    public void Inactive_objects_and_disabled_canvases_are_not_hit_and_the_pointer_over_test_follows()
    {
        var box = Box("Box", canvas.transform, 0, 0, 100, 100);
        input.Touch(3, TouchPhase.Began, 360, 640);
        Step();
        input.Touch(3, TouchPhase.Stationary, 360, 640);
        Step();
        Assert.True(EventSystem.IsFingerOverUI(3));
        // Fingers are told apart by id: 4 never touched the screen, so it is over nothing.
        Assert.False(EventSystem.IsFingerOverUI(4));

        box.sceneObject.SetActive(false);
        Assert.Empty(HitsAt(360, 640));
        box.sceneObject.SetActive(true);
        // The box is active again, so the empty result can come only from the disabled canvas.
        canvas.enabled = false;
        Assert.Empty(HitsAt(360, 640));
    }
}
