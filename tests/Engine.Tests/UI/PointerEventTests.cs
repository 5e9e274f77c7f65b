/*
 * Checks which objects receive pointer events, and in what order, when touches and the mouse act
 * on a canvas. Small handler components write their events as "name:event" into one static list,
 * and the tests compare that list with the expected sequence. Input is simulated either by the
 * inherited Tap and Drag helpers or by setting touches by hand and stepping after each change. The
 * canvas centre lies at (360, 640) on screen, so a box at offset 0, 0 is hit there.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests : UITest
{
    /// <summary>
    /// Static so that the nested handler components can reach it. It outlives a single test, which
    /// is why the constructor empties it.
    /// </summary>
    static readonly List<string> g_log = new();

    /// <summary>
    /// Takes part in the whole pointer sequence, so the log shows the full order of events and not
    /// only the one under test.
    /// </summary>
    sealed class AllHandlers : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        void Log(string e) => g_log.Add($"{name}:{e}");
        public void OnPointerEnter(PointerEventData d) => Log("enter");
        public void OnPointerExit(PointerEventData d) => Log("exit");
        public void OnPointerDown(PointerEventData d) => Log("down");
        public void OnPointerUp(PointerEventData d) => Log("up");
        public void OnPointerClick(PointerEventData d) => Log("click");
        public void OnInitializePotentialDrag(PointerEventData d) => Log("init");
        public void OnBeginDrag(PointerEventData d) => Log("begin");
        public void OnDrag(PointerEventData d) => Log("drag");
        public void OnEndDrag(PointerEventData d) => Log("end");
        public void OnScroll(PointerEventData d) => Log($"scroll {d.scrollDelta.Y}");
    }

    /// <summary>
    /// Has no click or press handler, so a press that starts on a child passes it by until the
    /// pointer is dragged.
    /// </summary>
    sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEventData d) => g_log.Add($"{name}:begin");
        public void OnDrag(PointerEventData d) => g_log.Add($"{name}:drag");
        public void OnEndDrag(PointerEventData d) => g_log.Add($"{name}:end");
    }

    /// <summary>
    /// Has no drag handler, so a drag that starts on it has to look for one further up the
    /// hierarchy.
    /// </summary>
    sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData d) => g_log.Add($"{name}:click");
    }

    /// <summary>
    /// The test framework creates a new instance for each test, so this runs before each of them
    /// and keeps events of an earlier test out of the comparison.
    /// </summary>
    public PointerEventTests() => g_log.Clear();

    [Fact]
    public void A_tap_on_a_child_without_handlers_bubbles_to_the_parent()
    {
        var parent = Box("Parent", canvas.transform, 0, 0, 200, 200);
        parent.sceneObject.AddComponent<AllHandlers>();
        Box("Child", parent.transform, 0, 0, 50, 50);

        Tap(360, 640);

        // The child is hit but handles nothing, so its parent gets the events. Up comes before
        // click, and exit follows because a lifted finger no longer points at anything.
        Assert.Equal(new[] { "Parent:enter", "Parent:down", "Parent:init", "Parent:up", "Parent:click", "Parent:exit" }, g_log);
    }

    [Fact]
    public void A_drag_past_the_threshold_sends_begin_drag_and_end_on_the_handler()
    {
        var box = Box("Box", canvas.transform, 0, 0, 400, 400);
        box.sceneObject.AddComponent<AllHandlers>();

        Drag(360, 640, 360, 740, steps: 4);

        // The four moves of 25 pixels give four drag events, with begin sent once before the
        // first. The box reaches up to y 840, so the release at 740 is still on it and the click
        // is sent between up and end.
        Assert.Equal(new[] { "Box:enter", "Box:down", "Box:init", "Box:begin", "Box:drag", "Box:drag", "Box:drag", "Box:drag", "Box:up", "Box:click", "Box:end", "Box:exit" }, g_log);
    }

    [Fact]
    public void Dragging_from_a_button_inside_a_scroll_area_drags_the_area_and_cancels_the_click()
    {
        var area = Box("Area", canvas.transform, 0, 0, 400, 400);
        area.sceneObject.AddComponent<DragOnly>();
        var button = Box("Button", area.transform, 0, 0, 100, 100);
        button.sceneObject.AddComponent<ClickOnly>();

        Drag(360, 640, 360, 700, steps: 2);
        // The button cannot be dragged, so the area behind it receives the drag, and no click may
        // appear in the log.
        Assert.Equal(new[] { "Area:begin", "Area:drag", "Area:drag", "Area:end" }, g_log);

        g_log.Clear();
        input.Touch(0, TouchPhase.Began, 360, 640); Step();
        // A move of 5 pixels stays below the drag threshold: the area logs no begin, and the
        // release still counts as a click on the button.
        input.Touch(0, TouchPhase.Moved, 365, 640); Step();
        input.Touch(0, TouchPhase.Ended, 365, 640); Step();
        Assert.Equal(new[] { "Button:click" }, g_log);
    }

    [Fact]
    public void Releasing_outside_the_pressed_object_is_no_click()
    {
        var box = Box("Box", canvas.transform, 0, 0, 100, 100);
        box.sceneObject.AddComponent<ClickOnly>();
        input.Touch(0, TouchPhase.Began, 360, 640); Step();
        // The box covers x 310 to 410 and y 590 to 690, so the finger is well outside it when it
        // lifts.
        input.Touch(0, TouchPhase.Moved, 600, 100); Step();
        input.Touch(0, TouchPhase.Ended, 600, 100); Step();
        Assert.Empty(g_log);
    }

    [Fact]
    public void The_wheel_scrolls_the_nearest_scroll_handler_under_the_mouse()
    {
        var parent = Box("Parent", canvas.transform, 0, 0, 200, 200);
        parent.sceneObject.AddComponent<AllHandlers>();
        Box("Child", parent.transform, 0, 0, 50, 50);
        input.mouse = new Vector2(360, 640);
        input.scroll = new Vector2(0, 2);
        Step();
        // The child under the mouse has no scroll handler, so the event climbs to the parent with
        // its amount of 2 unchanged. The mouse needs no button press to enter an object.
        Assert.Equal(new[] { "Parent:enter", "Parent:scroll 2" }, g_log);
        input.mouse = new Vector2(10, 10);
        Step();
        Assert.Equal("Parent:exit", g_log[^1]);
    }

    [Fact]
    public void Deactivating_the_event_system_object_stops_all_ui_input_until_it_is_back()
    {
        var box = Box("Box", canvas.transform, 0, 0, 100, 100);
        box.sceneObject.AddComponent<ClickOnly>();
        eventSystem.sceneObject.SetActive(false);
        Tap(360, 640);
        Assert.Empty(g_log);
        // The inactive event system stays the current one, so code that looks it up still gets the
        // same object; it only stops delivering input.
        Assert.Same(eventSystem, EventSystem.current);
        Assert.False(EventSystem.IsFingerOverUI(0));

        eventSystem.sceneObject.SetActive(true);
        Tap(360, 640);
        Assert.Equal(new[] { "Box:click" }, g_log);
    }

    [Fact]
    public void Execute_runs_a_handler_kind_on_exactly_one_object_and_execute_hierarchy_on_the_nearest()
    {
        var parent = Box("Parent", canvas.transform, 0, 0, 200, 200);
        parent.sceneObject.AddComponent<ClickOnly>();
        var child = Box("Child", parent.transform, 0, 0, 50, 50);
        var data = new PointerEventData(eventSystem);

        // Execute looks at the given object alone and reports false when nothing there handles the
        // event, even though the parent could.
        Assert.False(ExecuteEvents.Execute(child.sceneObject, data, ExecuteEvents.pointerClickHandler));
        Assert.Empty(g_log);
        // ExecuteHierarchy starts at the child, climbs to the first object with a matching handler
        // and returns that object.
        Assert.Same(parent.sceneObject, ExecuteEvents.ExecuteHierarchy(child.sceneObject, data, ExecuteEvents.pointerClickHandler));
        Assert.Equal(new[] { "Parent:click" }, g_log);
    }

    [Fact]
    public void An_event_trigger_runs_the_listeners_of_matching_entries()
    {
        var box = Box("Box", canvas.transform, 0, 0, 100, 100);
        var trigger = box.sceneObject.AddComponent<EventTrigger>();
        var down = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        down.callback.AddListener(_ => g_log.Add("down"));
        var click = new EventTrigger.Entry { eventID = EventTriggerType.PointerClick };
        click.callback.AddListener(_ => g_log.Add("click"));
        trigger.triggers.Add(down);
        trigger.triggers.Add(click);

        Tap(360, 640);

        // The tap also produces other events, such as up, but only entries whose eventID matches
        // run their callbacks.
        Assert.Equal(new[] { "down", "click" }, g_log);
    }

    [Fact]
    public void Two_fingers_press_two_objects_independently()
    {
        var left = Box("Left", canvas.transform, -200, 0, 100, 100);
        left.sceneObject.AddComponent<ClickOnly>();
        var right = Box("Right", canvas.transform, 200, 0, 100, 100);
        right.sceneObject.AddComponent<ClickOnly>();

        input.Touch(0, TouchPhase.Began, 160, 640); input.Touch(1, TouchPhase.Began, 560, 640); Step();
        // The second finger is reported as stationary so that it stays down while the first lifts.
        // Its press must survive the other finger's click, and its own click follows one step
        // later.
        input.Touch(0, TouchPhase.Ended, 160, 640); input.Touch(1, TouchPhase.Stationary, 560, 640); Step();
        input.Touch(1, TouchPhase.Ended, 560, 640); Step();

        Assert.Equal(new[] { "Left:click", "Right:click" }, g_log);
    }
}
