using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Framework.Pool;
using Framework.Tests.Script;

namespace Framework.Tests.Input;

/// <summary>
/// Click and trail effects over a 720 × 1280 overlay UI root (local point = screen point − (360, 640)), their
/// templates taken from the real asset pool out of bundles the packer made. The effects' canvas draws at order 30.
/// </summary>
public sealed class MouseClickTests : UITest
{
    const string Click = "res/effect/click.prefab";
    const string Trail = "res/effect/trail.prefab";
    const string Missing = "res/effect/missing.prefab";

    // The click has an inactive child whose renderer must sort with it.
    const string ClickTemplate = """
        { "format": "tumble-template/1", "root": { "id": 1, "name": "Click",
            "components": [ { "id": 2, "type": "Engine.ParticleEmitter", "fields": { "burstCount": 4 } } ],
            "children": [ { "id": 3, "name": "Spark", "active": false,
                "components": [ { "id": 4, "type": "Engine.ParticleEmitter" } ] } ] } }
        """;
    const string TrailTemplate = """
        { "format": "tumble-template/1", "root": { "id": 1, "name": "Trail",
            "components": [ { "id": 2, "type": "Engine.TrailRenderer", "fields": { "time": 0.3, "startWidth": 20 } } ] } }
        """;

    readonly ScriptGame m_game;
    readonly MouseClick m_click;

    public MouseClickTests()
    {
        m_game = new ScriptGame(new Dictionary<string, string>(), files: new Dictionary<string, string>
        {
            ["res/effect/click.prefab"] = ClickTemplate,
            ["res/effect/trail.prefab"] = TrailTemplate,
        });
        // A button over the lower left quarter: UI never blocks the effects.
        Box("Button", canvas.transform, -180, -320, 360, 640);
        var so = new SceneObject("MouseClick") { layer = Layers.UI };
        so.SetActive(false);
        var effects = so.AddComponent<Canvas>();
        effects.renderMode = RenderMode.ScreenSpaceOverlay;
        effects.sortingOrder = 30;
        m_click = so.AddComponent<MouseClick>();
        (m_click.canvasRoot, m_click.clickName, m_click.dragName) = ((RectTransform)canvas.transform, Click, Trail);
        so.SetActive(true);
        Step(2); // the recogniser comes at the end of the first frame
    }

    public override void Dispose()
    {
        base.Dispose();
        m_game.Dispose();
    }

    IEnumerable<SceneObject> Shown(string name) =>
        m_click.transform.children.Select(t => t.sceneObject).Where(o => o.name == name && o.activeInHierarchy);

    static Vector2 Local(SceneObject o) => new(o.transform.localPosition.X, o.transform.localPosition.Y);

    void Down(float x, float y) { input.Touch(0, TouchPhase.Began, x, y); Step(); }
    void Move(float x, float y) { input.Touch(0, TouchPhase.Moved, x, y); Step(); }
    void Up(float x, float y) { input.Touch(0, TouchPhase.Ended, x, y); Step(); }
    /// <summary>Frames with no finger down, long enough for the pool's answers to arrive.</summary>
    void Idle(int frames = 3) => Step(frames);

    public static TheoryData<string, bool, float, int, int> Strokes => new()
    {
        // why, trails on, distance moved to the right of (500, 900) before lifting, clicks shown, trails shown while down
        { "11 pixels is still a tap", true, 11, 1, 0 },
        { "12 pixels is a drag: a trail and no click", true, 12, 0, 1 },
        { "without trails a long move is a tap", false, 200, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_tap_shows_a_click_where_the_finger_lifts_and_a_drag_a_trail(string why, bool openDrag, float distance, int clicks, int trails)
    {
        m_click.openDrag = openDrag;
        Down(500, 900);
        Move(500 + distance, 900);
        Idle();
        Assert.True(trails == Shown(Trail).Count(), why);
        Up(500 + distance, 900);
        Idle();

        Assert.True(clicks == Shown(Click).Count(), why);
        if (clicks == 1) Assert.Equal(new Vector2(140 + distance, 260), Local(Shown(Click).Single()));
        // A lifted trail is hidden at once.
        Assert.Empty(Shown(Trail));
    }

    [Theory]
    [InlineData(0, 900)]     // on the left edge of the root
    [InlineData(500, 1280)]  // on its top edge
    [InlineData(-5, 900)]    // off the root
    public void A_tap_on_or_beyond_the_roots_edge_shows_nothing(float x, float y)
    {
        Down(x, y);
        Up(x, y);
        Idle();

        Assert.Empty(m_click.transform.children);
    }

    [Fact]
    public void A_tap_on_a_button_shows_its_click_which_goes_back_to_the_pool_after_two_seconds()
    {
        Down(100, 100);
        Up(100, 100);
        Idle();
        var shown = Shown(Click).Single();
        Assert.Equal(new Vector2(-260, -540), Local(shown));
        Assert.Equal(Layers.UI, shown.layer);

        Step(70, 1 / 30f);
        Assert.Empty(Shown(Click));
        Assert.Equal(1, AssetPool.instance.Find(Click)!.idleCount);
    }

    [Fact]
    public void Effects_sort_above_the_canvas_inactive_renderers_too()
    {
        Down(500, 900); Up(500, 900); Idle();
        Down(500, 900); Move(530, 900); Idle();

        var click = Shown(Click).Single();
        Assert.All(click.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(30, r.sortingOrder));
        Assert.Equal(2, click.GetComponentsInChildren<Renderer>(true).Length);
        Assert.Equal(31, Shown(Trail).Single().GetComponent<TrailRenderer>()!.sortingOrder);
    }

    [Fact]
    public void The_trail_follows_in_steps_of_six_pixels_from_where_its_drag_started()
    {
        // A first drag ends far away.
        Down(200, 900); Move(250, 900); Idle(); Move(150, 700); Up(150, 700); Idle();

        Down(500, 900);
        Move(512, 900); // the drag starts: the trail appears here
        Idle();
        var trail = Shown(Trail).Single();
        Assert.Equal(new Vector2(152, 260), Local(trail));
        Move(515, 900); // 3 pixels from the drag's start: the trail stays
        Assert.Equal(new Vector2(152, 260), Local(trail));
        Move(518, 900); // 6 pixels: it follows
        Assert.Equal(new Vector2(158, 260), Local(trail));
        Move(523, 900);
        Assert.Equal(new Vector2(158, 260), Local(trail));
        Move(530, 904);
        Assert.Equal(new Vector2(170, 264), Local(trail));

        // The trail renderer leaves a ribbon behind the moving effect.
        Assert.True(trail.GetComponent<TrailRenderer>()!.positionCount >= 2);
    }

    [Fact]
    public void A_new_touch_hides_the_trail_at_once_and_the_pool_gets_it_back_later()
    {
        Down(500, 900); Move(530, 900); Idle();
        var trail = Shown(Trail).Single();
        // The finger vanishes without an end (the window lost it); the next touch releases the trail.
        Down(600, 900);

        Assert.False(trail.activeSelf);
        Assert.Null(m_click.dragGo);
        Step(70, 1 / 30f);
        Assert.Equal(1, AssetPool.instance.Find(Trail)!.idleCount);
    }

    [Fact]
    public void A_trail_that_arrives_after_its_drag_ended_goes_straight_back()
    {
        // The template's first load is still running when the finger lifts.
        Down(500, 900); Move(530, 900); Up(530, 900);
        Idle();

        Assert.Empty(Shown(Trail));
        Assert.Null(m_click.dragGo);
        Assert.Equal(1, AssetPool.instance.Find(Trail)!.idleCount);
        // No tap either: it was a drag.
        Assert.Empty(Shown(Click));
    }

    [Fact]
    public void A_template_that_fails_to_load_shows_no_effect()
    {
        m_click.clickName = Missing;
        m_click.dragName = Missing;
        Down(500, 900); Up(500, 900); Idle();
        Down(500, 900); Move(530, 900); Idle(); Up(530, 900); Idle();

        Assert.Empty(m_click.transform.children);
        Assert.Contains("LoadFromPool Error: " + Missing, Errors);
        Assert.DoesNotContain(logLines, l => l.type == LogType.Exception);
    }
}
