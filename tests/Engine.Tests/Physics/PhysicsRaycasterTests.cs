/*
 * Feeds scripted touches or mouse states through the engine's input and checks which press, drag
 * and release calls PhysicsRaycaster makes on the objects under them. Play queues one touch list
 * per frame and steps that many frames; ScriptedFingers hands out one list per poll, and the
 * Recorder on each target adds its calls to one shared log. The tests compare that log in order,
 * so both the calls and their sequence count. The last test uses the sample heap instead and
 * watches the body being carried.
 */
using System.Numerics;
using Engine.Core;
using InputApi = Engine.Input.Input;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Samples;

namespace Engine.Tests.Physics;

public class PhysicsRaycasterTests : PhysicsTest
{
    /// <summary>Replays one list of touches per frame (an empty frame has no finger down).</summary>
    sealed class ScriptedFingers : IInputSource
    {
        public readonly Queue<Touch[]> frames = new();
        public bool useMouse;

        public void Poll(InputFrame frame)
        {
            // With the script used up, the frame is left as it came, which amounts to no finger
            // down.
            if (frames.Count == 0) return;
            var touches = frames.Dequeue();
            if (useMouse)
            {
                if (touches.Length == 0) return;
                frame.mousePosition = touches[0].position;
                // A mouse has no phases, only a button: Began, Moved and Stationary all become
                // "held", Ended and Canceled become "up".
                frame.mouseButton = touches[0].phase is not (TouchPhase.Ended or TouchPhase.Canceled);
                return;
            }
            frame.touches.AddRange(touches);
        }
    }

    /// <summary>Writes every call it gets into a shared log as "name:press@x,y".</summary>
    sealed class Recorder : Behaviour, IColliderPressHandler, IColliderDragHandler, IColliderReleaseHandler
    {
        /// <summary>
        /// The log is static so that calls on different objects keep their relative order. It also
        /// outlives a test, which is why the constructor clears it.
        /// </summary>
        public static readonly List<string> log = new();
        public void OnColliderPress(in ColliderPointerEvent e) => Add("press", e);
        public void OnColliderDrag(in ColliderPointerEvent e) => Add("drag", e);
        public void OnColliderRelease(in ColliderPointerEvent e) => Add("release", e);
        /// <summary>
        /// The finger id follows the position, as in "B:press@80,50#1".
        /// </summary>
        void Add(string call, in ColliderPointerEvent e) => log.Add($"{name}:{call}@{e.position.X},{e.position.Y}#{e.fingerId}");
    }

    /// <summary>
    /// A marker with no members; its presence on an object is what lets a press through the UI.
    /// </summary>
    sealed class PassThrough : Component, IPressThroughUI { }

    readonly ScriptedFingers m_fingers = new();

    public PhysicsRaycasterTests()
    {
        Recorder.log.Clear();
        InputApi.AddSource(m_fingers);
    }

    public override void Dispose()
    {
        // The hook is static, so a test that sets it would otherwise block presses in the tests
        // that follow.
        PointerBlockers.isPointerOverUI = null;
        base.Dispose();
    }

    /// <summary>
    /// A camera 20 above the origin looking down, 10 units tall on a 100 × 100 screen (10 pixels a unit, screen
    /// centre at the origin); a target box at the origin, another at x = 3 (pixel 80, 50).
    /// </summary>
    static void BuildScene()
    {
        Screen.SetSize(100, 100);
        var cam = new SceneObject("Camera");
        cam.transform.position = new Vector3(0, 20, 0);
        // The camera looks straight down, so the up direction has to be a horizontal one; world up
        // would be parallel to the view and give no orientation.
        cam.transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var camera = cam.AddComponent<Camera>();
        camera.orthographic = true;
        // This is half the view's height, so 10 units span the 100 pixels.
        camera.orthographicSize = 5f;
        cam.AddComponent<PhysicsRaycaster>();
        Target("A", Vector3.Zero);
        Target("B", new Vector3(-3, 0, 0));
    }

    static SceneObject Target(string name, Vector3 position)
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        // At 10 pixels a unit a box 2 wide covers 20 pixels: A spans pixels 40 to 60 across and B
        // 70 to 90, so the two never overlap on screen.
        so.AddComponent<BoxCollider>().size = new Vector3(2);
        so.AddComponent<Recorder>();
        return so;
    }

    static Touch T(TouchPhase phase, float x, float y, int finger = 0) => new() { fingerId = finger, phase = phase, position = new Vector2(x, y) };

    void Play(params Touch[][] frames)
    {
        foreach (var f in frames) m_fingers.frames.Enqueue(f);
        // The number of steps must equal the number of queued lists, or touches would be left over
        // for the next Play.
        Step(frames.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Press_drags_every_held_frame_moving_or_not_then_release(bool mouse)
    {
        BuildScene();
        m_fingers.useMouse = mouse;
        // Touch and mouse must give the same log. The first frame gives a press without a drag,
        // each held frame gives one drag even when nothing moved, and the Ended frame gives a
        // release without a drag. The empty frame at the end shows that nothing follows the
        // release.
        Play(
            new[] { T(TouchPhase.Began, 50, 50) },
            new[] { T(TouchPhase.Stationary, 50, 50) },
            new[] { T(TouchPhase.Stationary, 50, 50) },
            new[] { T(TouchPhase.Moved, 90, 10) }, // off the collider: the drag stays with it
            new[] { T(TouchPhase.Ended, 90, 10) },
            Array.Empty<Touch>());
        Assert.Equal(new[]
        {
            "A:press@50,50#0", "A:drag@50,50#0", "A:drag@50,50#0", "A:drag@90,10#0", "A:release@90,10#0",
        }, Recorder.log);
    }

    [Fact]
    public void Two_fingers_hold_two_objects_and_a_lost_touch_still_releases()
    {
        BuildScene();
        // B lies at x = -3: the camera's right is world -x, so it shows at pixel x = 80.
        Play(
            new[] { T(TouchPhase.Began, 50, 50, 0), T(TouchPhase.Began, 80, 50, 1) },
            new[] { T(TouchPhase.Stationary, 50, 50, 0), T(TouchPhase.Moved, 81, 50, 1) },
            new[] { T(TouchPhase.Ended, 50, 50, 0), T(TouchPhase.Stationary, 81, 50, 1) },
            Array.Empty<Touch>());
        Assert.Equal(new[]
        {
            "A:press@50,50#0", "B:press@80,50#1",
            "A:drag@50,50#0", "B:drag@81,50#1",
            "A:release@50,50#0", "B:drag@81,50#1",
            "B:release@81,50#1",
        }, Recorder.log);
    }

    [Fact]
    public void A_press_on_nothing_on_a_masked_layer_or_on_a_disabled_handler_calls_nothing()
    {
        BuildScene();
        SceneObject.Find("A")!.layer = 8;
        SceneObject.Find("Camera")!.GetComponent<PhysicsRaycaster>()!.eventMask = ~(1 << 8);
        SceneObject.Find("B")!.GetComponent<Recorder>()!.enabled = false;
        // Each finger fails for its own reason: finger 0 is on A, whose layer is masked out,
        // finger 1 is on B, whose handler is disabled, and finger 2 is 4.5 units from the centre
        // on both axes, where there is no box. The later frames show that a refused press gets no
        // drag or release either.
        Play(
            new[] { T(TouchPhase.Began, 50, 50, 0), T(TouchPhase.Began, 80, 50, 1), T(TouchPhase.Began, 5, 95, 2) },
            new[] { T(TouchPhase.Stationary, 50, 50, 0), T(TouchPhase.Stationary, 80, 50, 1), T(TouchPhase.Stationary, 5, 95, 2) },
            new[] { T(TouchPhase.Ended, 50, 50, 0), T(TouchPhase.Ended, 80, 50, 1), T(TouchPhase.Ended, 5, 95, 2) });
        Assert.Empty(Recorder.log);
    }

    [Fact]
    public void UI_under_the_finger_blocks_the_press_unless_the_object_asks_for_it()
    {
        BuildScene();
        SceneObject.Find("B")!.AddComponent<PassThrough>();
        // Every finger counts as being over UI, so the component on B is the only difference
        // between the two targets.
        PointerBlockers.isPointerOverUI = finger => true;
        Play(
            new[] { T(TouchPhase.Began, 50, 50, 0), T(TouchPhase.Began, 80, 50, 1) },
            new[] { T(TouchPhase.Ended, 50, 50, 0), T(TouchPhase.Ended, 80, 50, 1) });
        Assert.Equal(new[] { "B:press@80,50#1", "B:release@80,50#1" }, Recorder.log);
    }

    [Fact]
    public void The_demo_item_is_lifted_dragged_with_rotation_frozen_and_dropped_again()
    {
        Screen.SetSize(540, 960);
        var layout = PhysicsHeap.Build(1);
        var item = layout.items[0];
        // Two simulated seconds let the item come to rest, so that the press can be aimed at the
        // pixel where it lies.
        FixedSteps(100);
        var rest = item.position;
        var screen = layout.camera.WorldToScreenPoint(rest);
        var target = layout.camera.WorldToScreenPoint(new Vector3(1.5f, 0, 2f));

        var frames = new List<Touch[]> { new[] { T(TouchPhase.Began, screen.X, screen.Y) } };
        // The finger jumps to the target at once and stays there; the repeated frames give the
        // body time to catch up.
        for (var i = 0; i < 60; i++) frames.Add(new[] { T(TouchPhase.Moved, target.X, target.Y) });
        Play(frames.ToArray());
        // These are checked while the finger is still down, as both settings are temporary and
        // must be undone by the release below.
        Assert.False(item.useGravity);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, item.constraints);
        Assert.Equal(HeapItem.CarryHeight, item.position.Y, 1);
        Assert.Equal(1.5f + (rest.X - 0f) * 0f, item.position.X, 1);
        Assert.Equal(2f, item.position.Z, 1);

        Play(new[] { T(TouchPhase.Ended, target.X, target.Y) });
        // The item needs time to fall from the carrying height before its position is checked.
        Step(120);
        Assert.True(item.useGravity);
        Assert.Equal(RigidbodyConstraints.None, item.constraints);
        Assert.True(item.position.Y < 1f, $"dropped to {item.position}");
    }
}
