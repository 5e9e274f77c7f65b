using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Framework.Tests.UI;
using InputApi = Engine.Input.Input;

namespace Framework.Tests.Script;

/// <summary>
/// The input gate and the coordinate members, in the game's boot scene: UI camera, a 720 × 1280 UI root
/// and the event system on an object of its own.
/// </summary>
public sealed class InputGateTests : WindowTest
{
    public InputGateTests() => Boot(new Dictionary<string, string>());

    static SceneObject eventSystemObject => EventSystem.current!.sceneObject;

    /// <summary>Steps <paramref name="seconds"/> of real time in frames of 0.05 s.</summary>
    static void Wait(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += 0.05f) Step(1, 0.05f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // paused: the gate still opens, it waits in real time
    [InlineData(0.25f)]
    public void Disabling_input_blocks_the_UI_for_six_tenths_of_a_second_of_real_time(float timeScale)
    {
        Time.timeScale = timeScale;
        LuaHelper.SetEventEnabled(false);
        Assert.False(eventSystemObject.activeSelf);
        Assert.False(LuaHelper.GetEventEnabled());
        Wait(0.55f);
        Assert.False(LuaHelper.GetEventEnabled());
        Wait(0.1f);
        Assert.True(eventSystemObject.activeSelf);
        Assert.True(LuaHelper.GetEventEnabled());
    }

    [Fact]
    public void A_second_disable_restarts_the_wait_and_an_enable_ends_it()
    {
        LuaHelper.SetEventEnabled(false);
        Wait(0.3f);
        LuaHelper.SetEventEnabled(false);
        Wait(0.5f);
        Assert.False(LuaHelper.GetEventEnabled());
        Wait(0.15f);
        Assert.True(LuaHelper.GetEventEnabled());

        LuaHelper.SetEventEnabled(false);
        Step();
        LuaHelper.SetEventEnabled(true);
        Assert.True(LuaHelper.GetEventEnabled());
        // The stopped wait does not come back to switch input on or off later.
        eventSystemObject.SetActive(false);
        Wait(1f);
        Assert.False(eventSystemObject.activeSelf);
    }

    [Fact]
    public void When_the_remembered_event_system_is_gone_the_current_one_is_gated()
    {
        LuaHelper.SetEventEnabled(true);
        EngineObject.DestroyImmediate(eventSystemObject);
        var replacement = new SceneObject("NewEventSystem").AddComponent<EventSystem>();
        Assert.False(LuaHelper.GetEventEnabled());

        LuaHelper.SetEventEnabled(false);
        Assert.False(replacement.sceneObject.activeSelf);
        Wait(0.65f);
        Assert.True(replacement.sceneObject.activeSelf);
    }

    /// <summary>A 200 × 100 panel with a raycast image, its centre 100 right of and 50 above the UI root's centre.</summary>
    static RectTransform Panel()
    {
        var so = new SceneObject("Panel") { layer = Layers.UI };
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(LuaHelper.uiRoot, false);
        rt.anchoredPosition = new Vector2(100, 50);
        rt.sizeDelta = new Vector2(200, 100);
        so.AddComponent<Image>();
        return rt;
    }

    [Theory]
    // screen size, canvas scale
    [InlineData(720, 1280, 1f)]
    [InlineData(540, 960, 0.75f)]
    public void Screen_UI_and_world_points_convert_as_computed_by_hand(int width, int height, float scale)
    {
        Screen.SetSize(width, height);
        var panel = Panel();
        Step();
        var centre = new Vector2(width / 2f + 100 * scale, height / 2f + 50 * scale);

        Assert.Equal(new Vector2(720, 1280), LuaHelper.GetCanvasSize() * 1f, new Vec2Near(0.01f));
        Assert.Equal(new Vector2(width, height), LuaHelper.GetScreenSize());
        Assert.Equal(centre, LuaHelper.WorldToScreenPoint(panel.position), new Vec2Near(0.01f));
        var corner = centre + new Vector2(50, 25) * scale;
        Assert.Equal(new Vector2(50, 25), LuaHelper.ScreenPointToUIPoint(panel, corner), new Vec2Near(0.01f));
        Assert.Equal(new Vector2(50, 25), LuaHelper.ScreenPointToLocalPointInRectangle(panel, LuaHelper.uiCamera, new Vector3(corner, 7)), new Vec2Near(0.01f));
        var world = LuaHelper.ScreenPointToWorldPoint(panel, corner);
        Assert.Equal(panel.TransformPoint(new Vector3(50, 25, 0)), world, new Vec3Near(0.01f));
        Assert.Equal(world, LuaHelper.ScreenPointToWorldPointByCamera(panel, corner, LuaHelper.uiCamera), new Vec3Near(0.01f));

        Assert.True(LuaHelper.RectangleContainsScreenPoint(panel, corner, LuaHelper.uiCamera));
        Assert.False(LuaHelper.RectangleContainsScreenPoint(panel, centre + new Vector2(101, 0) * scale, LuaHelper.uiCamera));

        // A point on the scene camera's centre line lands on the screen's centre, 100 left of and 50 below the panel's.
        var scene = Camera.main!;
        var onAxis = scene.ScreenToWorldPoint(new Vector3(width / 2f, height / 2f, 5));
        Assert.Equal(new Vector2(-100, -50), LuaHelper.WorldPosToUiLocalPointIn3DScene(scene, onAxis, panel), new Vec2Near(0.05f));
    }

    [Fact]
    public void The_pointer_over_a_UI_graphic_is_told_apart_from_the_pointer_over_nothing()
    {
        var input = new ScriptedInput();
        InputApi.AddSource(input);
        // The boot scene's UI root has no raycaster: a window brings its own, as this panel does.
        LuaHelper.TrySetUISortingOrder(Panel().sceneObject, 10, raycaster: true);
        Step();
        var (w, h) = (Screen.width, Screen.height);
        input.mouse = new Vector2(w / 2f + 100 * w / 720f, h / 2f + 50 * w / 720f);
        Step();
        Assert.True(LuaHelper.CheckGuiRaycastObjects());
        input.mouse = new Vector2(5, 5);
        Step();
        Assert.False(LuaHelper.CheckGuiRaycastObjects());
    }

    sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }

    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
