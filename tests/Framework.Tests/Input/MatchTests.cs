/*
 * Checks how a match box fits its walls to an orthographic camera's view and how the items in it
 * answer a scripted finger. The fit tests build a bare scene by hand and compare positions with
 * worked numbers. The item tests build a MatchWorld, whose Finger, Stroke and Frames each step the
 * engine by 0.02 seconds a frame, then read body state, materials and the lines the Lua table
 * journalled. TakeJournal empties the journal as it reads, so a test calls it before a gesture to
 * drop the init lines and again afterwards to see that gesture alone.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Framework.Tests.Input;

public sealed class MatchGameFitTests : EngineTest
{
    /// <summary>
    /// Half the view is size high and size × aspect wide, and each wall's centre lies 0.5 outside
    /// its inner face. In the second row V.Y = 2 gives near z = -5 + 2 - 0.5 = -3.5, V.X = 1 gives
    /// far z = 5 - 1 + 0.5 = 4.5, and the drag force sits midway between the inner faces, (-3 + 4)
    /// / 2 = 0.5. In the third row H.X moves the right wall in and H.Y the left: 8 - 0.5 + 0.5 = 8
    /// and -8 + 1 - 0.5 = -7.5.
    /// </summary>
    public static TheoryData<Vector2, Vector2, float, float, float[]> Fits => new()
    {
        // V, H, orthographic size, aspect → near z, far z, right x, left x, drag-force z (walls 1 thick)
        { Vector2.Zero, Vector2.Zero, 5, 0.5f, new[] { -5.5f, 5.5f, 3f, -3f, 0f } },
        { new(1, 2), Vector2.Zero, 5, 0.5f, new[] { -3.5f, 4.5f, 3f, -3f, 0.5f } },
        { Vector2.Zero, new(0.5f, 1), 4, 2f, new[] { -4.5f, 4.5f, 8f, -7.5f, 0f } },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_walls_inner_faces_lie_on_the_views_edges_moved_in_by_the_insets(Vector2 v, Vector2 h, float size, float aspect, float[] expected)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        (camera.orthographic, camera.orthographicSize, camera.aspect) = (true, size, aspect);
        var parent = new SceneObject("Box");
        SceneObject Wall(string name)
        {
            var wall = new SceneObject(name);
            wall.transform.SetParent(parent.transform, false);
            // Three distinct start values show which axis a fit writes: the near and far walls
            // must keep 7 and 8, the side walls 8 and 9.
            wall.transform.localPosition = new Vector3(7, 8, 9);
            // The expected side walls also stand off by 0.5, half of the z scale, although these
            // walls are not turned and are 20 wide in x.
            wall.transform.localScale = new Vector3(20, 10, 1);
            return wall;
        }
        var so = new SceneObject("MatchGame");
        // Inactive while the fields are assigned, because the fit runs on waking and needs the
        // camera, insets and walls by then.
        so.SetActive(false);
        var game = so.AddComponent<MatchGame>();
        (game.MatchCamera, game.V, game.H) = (camera, v, h);
        (game.AirWall1, game.AirWall2, game.AirWall3, game.AirWall4) = (Wall("1"), Wall("2"), Wall("3"), Wall("4"));
        game.DragForce = new SceneObject("DragForce");
        so.SetActive(true); // fits when it wakes

        Assert.Equal(new Vector3(7, 8, expected[0]), game.AirWall1.transform.localPosition);
        Assert.Equal(new Vector3(7, 8, expected[1]), game.AirWall2.transform.localPosition);
        Assert.Equal(new Vector3(expected[2], 8, 9), game.AirWall3.transform.localPosition);
        Assert.Equal(new Vector3(expected[3], 8, 9), game.AirWall4.transform.localPosition);
        // Only z follows the insets: x stays 0 even in the third row, where the side walls are not
        // symmetric.
        Assert.Equal(new Vector3(0, 1, expected[4]), game.DragForce.transform.localPosition);

        // Exe fits again after the view changed.
        camera.orthographicSize = size + 1;
        game.Exe();
        // One more unit of half-height moves the near edge out by one, for example from -5.5 to
        // -6.5.
        Assert.Equal(expected[0] - 1, game.AirWall1.transform.localPosition.Z, 4);
    }
}

/// <summary>Match items under a scripted finger with real physics and the real script table.</summary>
public sealed class MatchItemTests : EngineTest
{
    /// <summary>
    /// Holds the one world a test makes, for Dispose. A second World call in the same test would
    /// overwrite it and leave the first undisposed.
    /// </summary>
    MatchWorld? m_world;

    MatchWorld World(string table = MatchWorld.DefaultTable) => m_world = new MatchWorld(table);

    public override void Dispose()
    {
        base.Dispose();
        // This is static and would outlive the test, so it is cleared before the next one runs.
        PointerBlockers.isPointerOverUI = null;
        m_world?.Dispose();
    }

    [Fact]
    public void A_held_item_is_lifted_follows_from_the_sixth_drag_frame_outlined_and_dropped_and_the_script_hears_each_step()
    {
        var w = World();
        var item = w.Item("Item");
        MatchWorld.Frames(30); // starts and settles on the floor
        var rest = item.transform.position;
        Assert.Equal(new[] { "init Item" }, w.TakeJournal());
        var body = item.Rigidbody!;

        w.Finger(TouchPhase.Began, w.Pixel(0, 0));
        Assert.False(body.useGravity);
        // The default table answers true only for an object named 'Task'.
        Assert.False(MatchWorld.Outlined(item)); // not a task element: no outline yet
        // Five drag frames only count; the item stays where it was.
        for (var i = 1; i <= 5; i++) w.Finger(TouchPhase.Moved, w.Pixel(0.2f * i, 0));
        // The finger is already at x = 1 by now, so an item that followed too early would show
        // here.
        Assert.Equal(rest.X, item.transform.position.X, 2);
        Assert.Equal(RigidbodyConstraints.None, body.constraints);
        // From the sixth on it is at the finger, at its own height, rotation frozen, outlined in green.
        for (var i = 6; i <= 10; i++) w.Finger(TouchPhase.Moved, w.Pixel(0.2f * i, 0.1f * i));
        Assert.Equal(2f, item.transform.position.X, 1);
        Assert.Equal(1f, item.transform.position.Z, 1);
        Assert.Equal(rest.Y, item.transform.position.Y, 1);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.constraints);
        Assert.True(MatchWorld.Outlined(item));
        // The outline is a swapped shared material, which is why the release is later checked to
        // bring back the very same instance.
        var outline = item.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(new Engine.Maths.Color(0, 1, 0, 1), outline.GetColor(Shader.PropertyToID("_OutlineColor")));
        Assert.Equal(0.008f, outline.GetFloat("_OutlineWidth"));

        w.Finger(TouchPhase.Ended, w.Pixel(2, 1));
        Assert.True(body.useGravity);
        Assert.Equal(RigidbodyConstraints.None, body.constraints);
        Assert.False(MatchWorld.Outlined(item));
        Assert.Same(w.material, item.GetComponent<MeshRenderer>()!.sharedMaterial);
        // Frames 6 to 10 give the five drag lines, while the hold count of 10 includes the five
        // frames before following began. The word "integer" comes from math.type, so a count
        // passed as a Lua float would fail.
        Assert.Equal(new[] { "down Item", "drag Item", "drag Item", "drag Item", "drag Item", "drag Item", "up Item integer 10" }, w.TakeJournal());

        // Dropped, it falls back onto the floor where it was let go.
        MatchWorld.Frames(60);
        Assert.Equal(rest.Y, item.transform.position.Y, 1);
        Assert.Equal(2f, item.transform.position.X, 1);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(true, 4, "up Item integer 4")]   // a tap: never follows
    [InlineData(false, 12, "up Item integer 0")] // can't be dragged: still lifted and dropped, holds not counted
    public void An_item_that_does_not_follow_stays_put_and_still_gets_its_gravity_back(bool canDrag, int moves, string up)
    {
        var w = World();
        var item = w.Item("Item");
        MatchWorld.Frames(30);
        item.canDrag = canDrag;
        var rest = item.transform.position;
        w.TakeJournal();

        // Left unreleased so that the lifted state can be checked before the separate Ended frame.
        w.Stroke(w.Pixel(0, 0), w.Pixel(1.5f, 0), moves, release: false);
        Assert.False(item.Rigidbody!.useGravity);
        w.Finger(TouchPhase.Ended, w.Pixel(1.5f, 0));

        Assert.Equal(rest.X, item.transform.position.X, 2);
        Assert.True(item.Rigidbody.useGravity);
        Assert.Equal(new[] { "down Item", up }, w.TakeJournal());
    }

    /// <summary>A UI overlay whose image covers the screen right of pixel x 300 (1.25 world units from the centre).</summary>
    static void UIOnTheRight()
    {
        var root = new SceneObject("Canvas") { layer = Layers.UI };
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        // Without scaling, canvas units are pixels: the panel's centre is 200 + 150 = 350 and its
        // width 100, so it spans 300 to 400.
        canvas.scaleWithScreenSize = false;
        root.AddComponent<GraphicRaycaster>();
        var panel = new SceneObject("Panel");
        var rt = panel.AddComponent<RectTransform>();
        rt.SetParent(root.transform, false);
        rt.anchoredPosition = new Vector2(150, 0);
        rt.sizeDelta = new Vector2(100, 800);
        panel.AddComponent<Image>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas.ForceUpdateCanvases();
    }

    [Fact]
    public void A_press_over_UI_reaches_neither_the_script_nor_the_body_and_a_release_over_UI_still_lets_go()
    {
        var w = World();
        UIOnTheRight();
        // World x grows to the screen's left or right depending on the camera's turn: put the UI's side first.
        var side = w.Pixel(1, 0).X > w.Pixel(0, 0).X ? 1f : -1f;
        // Two units are 160 pixels from the centre, which puts this item well under the panel.
        var under = w.Item("Under", x: 2f * side);
        var item = w.Item("Item");
        MatchWorld.Frames(30);
        w.TakeJournal();

        w.Stroke(w.Pixel(2f * side, 0), w.Pixel(2f * side, 0), 3);
        Assert.True(under.Rigidbody!.useGravity);
        Assert.Empty(w.TakeJournal());

        // Carried onto the UI and let go there: the item stops following over the UI, but is released all the same.
        w.Stroke(w.Pixel(0, 0), w.Pixel(2f * side, -2f), 12);
        Assert.True(item.Rigidbody!.useGravity);
        Assert.Equal(RigidbodyConstraints.None, item.Rigidbody.constraints);
        Assert.False(MatchWorld.Outlined(item));
        var journal = w.TakeJournal();
        // Seven drag frames before the finger reached the UI counted; those over it did not.
        Assert.Equal("up Item integer 7", journal[^1]);
        // Each of the 12 moves covers 1/6 unit in x: the seventh is at 1.17, the eighth at 1.33,
        // past the panel's edge at 1.25. An item that followed one frame too long would break the
        // 1.3 limit.
        Assert.True(MathF.Abs(item.transform.position.X) < 1.3f, $"followed onto the UI to {item.transform.position}");
    }

    [Fact]
    public void Escaped_items_are_put_back_inside_the_box_apart_and_items_near_a_wall_stay()
    {
        var w = World();
        // With a half-width of 0.4 its side reaches 2.45, just inside the wall's face at 2.5.
        var nearWall = w.Item("NearWall", x: 2.05f);
        var outside = w.Item("Outside", x: 4f);
        var fallen = w.Item("Fallen", y: -3f);
        var beyondFar = w.Item("BeyondFar", z: 7f);
        MatchWorld.Frames(5);
        // Proves it really is falling beneath the floor, so ending above it later can only come
        // from being put back.
        Assert.True(fallen.transform.position.Y < -1f);

        MatchWorld.Frames(250); // five seconds and a little

        Assert.InRange(nearWall.transform.position.X, 2f, 2.1f);
        var back = new[] { outside, fallen, beyondFar };
        foreach (var item in back)
        {
            var p = item.transform.position;
            // The limits are the walls' inner faces and the floor's top, with 0.1 of slack for
            // height.
            Assert.True(MathF.Abs(p.X) < 2.5f && MathF.Abs(p.Z) < 5f && p.Y > -0.1f, $"{item.name} at {p}");
            Assert.False(item.Rigidbody!.isKinematic);
        }
        // Compares each pair once. The cubes are 0.8 wide, so centres more than 0.7 apart allow
        // only a slight overlap.
        for (var i = 0; i < back.Length; i++)
            for (var j = i + 1; j < back.Length; j++)
                Assert.True(Vector3.Distance(back[i].transform.position, back[j].transform.position) > 0.7f, $"{back[i].name} and {back[j].name} overlap");
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_a_camera_an_items_presses_are_ignored_and_said_once()
    {
        // Replace does nothing if the text is not found, so this string must match DefaultTable
        // exactly or the test runs with a working camera.
        var w = World(MatchWorld.DefaultTable.Replace("return Engine.SceneObject.Find('MatchCamera'):GetComponent('Camera')", "return nil"));
        var item = w.Item("Item");
        MatchWorld.Frames(5);
        w.TakeJournal();

        // Two full strokes, each long enough to drag, so that a message repeated per press would
        // be caught.
        w.Stroke(w.Pixel(0, 0), w.Pixel(1, 0), 8);
        w.Stroke(w.Pixel(0, 0), w.Pixel(1, 0), 8);

        Assert.True(item.Rigidbody!.useGravity);
        Assert.Empty(w.TakeJournal());
        Assert.Single(Errors, e => e.Contains("Item") && e.Contains("no camera"));
    }

    [Fact]
    public void A_missing_script_function_is_said_once_for_all_items_and_the_item_works_without_it()
    {
        // Renaming each function to an unused local keeps the script valid Lua while leaving the
        // field absent from M.
        var w = World(MatchWorld.DefaultTable.Replace("function M.onMouseDrag", "local function unused").Replace("function M.IsTaskElement", "local function unused2"));
        var item = w.Item("Item");
        w.Item("Other", x: -1.5f);
        w.Item("Third", x: 1.5f, z: 3f);
        MatchWorld.Frames(30);
        w.TakeJournal();

        w.Stroke(w.Pixel(0, 0), w.Pixel(0, -2), 10);

        Assert.Equal(-2f, item.transform.position.Z, 1);
        // The missing drag function costs only its own lines: the item still followed, and all ten
        // frames were counted.
        Assert.Equal(new[] { "down Item", "up Item integer 10" }, w.TakeJournal());
        Assert.Single(Errors, e => e.Contains("\"onMouseDrag\""));
        Assert.Single(Errors, e => e.Contains("\"IsTaskElement\""));
        // Three items and two missing functions still give two errors in total, one per function.
        Assert.Equal(2, Errors.Count());
    }

    /// <summary>
    /// The values 1 and 'yes' count as true in a Lua condition but must not outline here; only the
    /// boolean does. An error thrown by the script counts as no.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("1", false)]
    [InlineData("'yes'", false)]
    [InlineData("nil", false)]
    [InlineData("error('broken')", false)]
    public void Only_a_true_task_answer_outlines_on_press_and_the_outline_goes_out_a_second_or_two_after_the_last_drag(string answer, bool outlined)
    {
        var w = World(MatchWorld.DefaultTable.Replace("return go.name == 'Task'", "return " + answer));
        var item = w.Item("Item");
        MatchWorld.Frames(30);
        item.canDrag = false; // held without following: nothing refreshes the outline

        w.Finger(TouchPhase.Began, w.Pixel(0, 0));
        Assert.Equal(outlined, MatchWorld.Outlined(item));
        // The thrown error must be logged exactly once for the press, and not at all for the other
        // answers.
        Assert.Equal(answer.StartsWith("error") ? 1 : 0, logLines.Count(l => l.type == LogType.Exception && l.text.Contains("broken")));
        for (var i = 0; i < 45; i++) w.Finger(TouchPhase.Stationary, w.Pixel(0, 0)); // 0.9 seconds
        Assert.Equal(outlined, MatchWorld.Outlined(item));
        // Together with the press and the 45 frames before, this makes 106 frames, or 2.12
        // seconds.
        for (var i = 0; i < 60; i++) w.Finger(TouchPhase.Stationary, w.Pixel(0, 0)); // past two
        Assert.False(MatchWorld.Outlined(item));
        // The outline ran out while the finger was still down, so the item must remain lifted.
        Assert.True(item.Rigidbody!.useGravity is false);
    }
}
