/*
 * Checks UI covers that decide by position whether a touch is theirs or goes to what lies below.
 * The hollow mask tests read the built mesh through a probe and count clicks on a full-screen
 * button under the mask. The click-through tests log clicks by name, so the order of forwarding is
 * visible. The canvas is 720 by 1280 with its centre at screen (360, 640), and objects created
 * later under it lie on top, so creation order matters in both classes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Text;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI;

/// <summary>Records what the graphic beside it built: its vertices and triangle stream, and how often.</summary>
public sealed class MeshProbe : Behaviour, IMeshModifier
{
    /// <summary>
    /// Grows by one per mesh build, so tests compare it with an earlier reading to see whether a
    /// rebuild took place.
    /// </summary>
    public int builds;
    public readonly List<Vector2> positions = new();
    public readonly List<UIVertex> stream = new();

    /// <summary>
    /// Reads the mesh without changing it, so the probe does not affect what is drawn. The
    /// positions are the distinct vertices of the latest build, while the stream repeats vertices
    /// for every triangle corner.
    /// </summary>
    public void ModifyMesh(VertexHelper vh)
    {
        builds++;
        positions.Clear();
        var v = new UIVertex();
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            positions.Add(new Vector2(v.position.X, v.position.Y));
        }
        vh.GetUIVertexStream(stream);
    }
}

public class HollowMaskTests : UITest
{
    readonly Button m_below;
    int m_belowClicks;

    public HollowMaskTests()
    {
        // A button under the whole screen tells which touches the mask let through.
        m_below = Box("Below", canvas.transform, 0, 0, 720, 1280).sceneObject.AddComponent<Button>();
        m_below.onClick.AddListener(() => m_belowClicks++);
    }

    (UIHollowComponent mask, MeshProbe probe) Mask(float w = 600, float h = 1000)
    {
        // At the default size the cover is centred and spans 60 to 660 across and 140 to 1140 up
        // the screen. It is created after the button and so lies above it.
        var rt = Rect("Mask", canvas.transform, 0, 0, w, h);
        var probe = rt.sceneObject.AddComponent<MeshProbe>();
        var mask = rt.sceneObject.AddComponent<UIHollowComponent>();
        mask.color = new Color(0, 0, 0, 0.7f);
        return (mask, probe);
    }

    /// <summary>
    /// Tells from a real tap whether the button below got the click. Comparing with the count
    /// before the tap lets a test probe several points in a row.
    /// </summary>
    bool PassesAt(float x, float y)
    {
        var before = m_belowClicks;
        Tap(x, y);
        return m_belowClicks > before;
    }

    [Fact]
    public void Without_a_target_the_mask_is_one_quad_that_takes_every_touch()
    {
        var (_, probe) = Mask();
        Step();
        Assert.Equal(4, probe.positions.Count);
        Assert.False(PassesAt(360, 640));
        Assert.False(PassesAt(100, 200));
        // Outside the cover's own rectangle the button below is reached as usual.
        Assert.True(PassesAt(20, 20));
    }

    [Fact]
    public void A_target_opens_a_framed_hole_that_lets_touches_through_only_inside()
    {
        var (mask, probe) = Mask();
        // Centred at (100, 200) and 80 by 60 in size, so its corners are (60, 170) and (140, 230).
        // On screen its centre is (360 + 100, 640 + 200) = (460, 840).
        var target = Rect("Target", canvas.transform, 100, 200, 80, 60);
        mask.SetTarget(target);
        Step();

        Assert.Equal(new Vector3(60, 170, 0), mask.targetMin);
        Assert.Equal(new Vector3(140, 230, 0), mask.targetMax);
        Assert.Equal(new[]
        {
            new Vector2(-300, 500), new Vector2(300, 500), new Vector2(300, -500), new Vector2(-300, -500),
            new Vector2(60, 230), new Vector2(140, 230), new Vector2(140, 170), new Vector2(60, 170),
        }, probe.positions);
        // Eight triangles framing the hole: the first is (4, 0, 1), the last (7, 0, 4).
        Assert.Equal(24, probe.stream.Count);
        // The first triangle starts at vertex 4, the hole's upper left corner, followed by vertex
        // 0 of the outer quad. The last of the 24 entries is vertex 4 again.
        Assert.Equal(new Vector3(60, 230, 0), probe.stream[0].position);
        Assert.Equal(new Vector3(-300, 500, 0), probe.stream[1].position);
        Assert.Equal(new Vector3(60, 230, 0), probe.stream[23].position);

        Assert.True(PassesAt(460, 840));
        // The hole is 80 wide, so 50 to the right of its centre is beyond the half width of 40.
        Assert.False(PassesAt(460 + 50, 840));
        Assert.False(PassesAt(360, 640));
    }

    [Fact]
    public void A_moved_target_changes_neither_the_picture_nor_the_input_until_it_is_updated()
    {
        var (mask, probe) = Mask();
        var target = Rect("Target", canvas.transform, 100, 200, 80, 60);
        mask.SetTarget(target);
        Step();
        var builds = probe.builds;

        // Moves the target's centre to screen (260, 440), well away from the hole drawn at (460,
        // 840).
        target.anchoredPosition = new Vector2(-100, -200);
        Step();
        Assert.Equal(builds, probe.builds);
        // Input follows the hole that is drawn, not the live target.
        Assert.True(PassesAt(460, 840));
        Assert.False(PassesAt(260, 440));

        mask.UpdateTarget();
        Step();
        // Exactly one more build: the move alone caused none, and UpdateTarget caused a single
        // one.
        Assert.Equal(builds + 1, probe.builds);
        Assert.False(PassesAt(460, 840));
        Assert.True(PassesAt(260, 440));
    }

    [Fact]
    public void The_same_corners_twice_rebuild_the_mesh_once()
    {
        var (mask, probe) = Mask();
        Step();
        // Taken after the first frame, so the initial build is not counted.
        var builds = probe.builds;
        mask.SetTarget(new Vector3(-10, -10, 0), new Vector3(10, 10, 0));
        Step();
        // The corners equal those already held, so this call must not mark the mesh for another
        // rebuild.
        mask.SetTarget(new Vector3(-10, -10, 0), new Vector3(10, 10, 0));
        Step();
        Assert.Equal(builds + 1, probe.builds);
    }

    [Fact]
    public void A_target_reaching_past_the_cover_gives_a_hole_clamped_to_the_cover()
    {
        var (mask, probe) = Mask(200, 200);
        // The target spans 60 to 120 while the cover ends at 100, so the hole's right edge is cut
        // to 100.
        mask.SetTarget(Rect("Target", canvas.transform, 90, 0, 60, 60));
        Step();
        Assert.Equal(new Vector2(60, 30), probe.positions[4]);
        Assert.Equal(new Vector2(100, 30), probe.positions[5]);
        Assert.Equal(new Vector2(100, -30), probe.positions[6]);
        // An offset of 80 lies between 60 and the clamped edge at 100.
        Assert.True(PassesAt(360 + 80, 640));
    }

    [Fact]
    public void A_destroyed_target_closes_the_hole()
    {
        var (mask, probe) = Mask();
        var target = Rect("Target", canvas.transform, 100, 200, 80, 60);
        mask.SetTarget(target);
        Step();
        // The mask still holds a reference to the dead object; UpdateTarget has to notice that and
        // go back to the plain four-vertex quad.
        EngineObject.DestroyImmediate(target.sceneObject);

        mask.UpdateTarget();
        Step();
        Assert.Null(mask.target);
        Assert.Equal(4, probe.positions.Count);
        Assert.False(PassesAt(460, 840));
    }

    [Fact]
    public void A_target_set_in_the_template_has_its_hole_from_the_first_frame()
    {
        var rt = Rect("Mask", canvas.transform, 0, 0, 600, 1000);
        var target = Rect("Target", canvas.transform, 100, 200, 80, 60);
        var template = new SceneObject("Template");
        template.SetActive(false);
        // Under an inactive parent the component added next is not enabled yet, which leaves time
        // to set its field first, as a loaded template would.
        rt.SetParent(template.transform, false);
        var mask = rt.sceneObject.AddComponent<UIHollowComponent>();
        typeof(UIHollowComponent).GetField("m_target", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(mask, target);
        // Moving to the active canvas enables the mask with its target already in place. SetTarget
        // and UpdateTarget are not called, so the hole must come from enabling alone.
        rt.SetParent(canvas.transform, false);
        template.SetActive(true);
        Step();
        Assert.True(PassesAt(460, 840));
        Assert.False(PassesAt(360, 640));
    }
}

public class ClickThroughTests : UITest
{
    /// <summary>
    /// Holds names in the order the clicks were raised, which is what the forwarding tests compare.
    /// </summary>
    readonly List<string> m_clicks = new();

    Button Below(string name)
    {
        var b = Box(name, canvas.transform, 0, 0, 720, 1280).sceneObject.AddComponent<Button>();
        b.onClick.AddListener(() => m_clicks.Add(name));
        return b;
    }

    UIPenetrateEvent Penetrate(string name, params RectTransform?[] targets)
    {
        // Covers the full screen and lies above whatever was created before it. Without targets
        // the list stays empty.
        var p = Rect(name, canvas.transform, 0, 0, 720, 1280).sceneObject.AddComponent<UIPenetrateEvent>();
        p.target.AddRange(targets);
        p.onClick.AddListener(() => m_clicks.Add(name));
        return p;
    }

    public static TheoryData<string, bool, bool> Filters => new()
    {
        // targets, takes a touch over the target, takes one elsewhere
        { "none", true, true },
        { "only empty entries", false, false },
        { "a real one beside an empty one", false, true },
    };

    [Theory, MemberData(nameof(Filters))]
    public void Its_targets_decide_where_it_takes_touches(string targets, bool overTarget, bool elsewhere)
    {
        // On screen the area spans 410 to 510 across and 690 to 790 up. The probe at (460, 740) is
        // its centre and (100, 100) is far outside.
        var area = Rect("Area", canvas.transform, 100, 100, 100, 100);
        var gone = Rect("Gone", canvas.transform, 0, 0, 10, 10);
        // Leaves a non-null reference to a destroyed object, so null and dead entries are both
        // tried as empty ones. A list with nothing but such entries refuses touches, unlike a list
        // with no entries.
        EngineObject.DestroyImmediate(gone.sceneObject);
        var p = Penetrate("P");
        switch (targets)
        {
            case "only empty entries": p.target.AddRange(new[] { null, gone }); break;
            case "a real one beside an empty one": p.target.AddRange(new[] { gone, area }); break;
        }
        Assert.Equal(overTarget, p.IsRaycastLocationValid(new Vector2(460, 740), null));
        Assert.Equal(elsewhere, p.IsRaycastLocationValid(new Vector2(100, 100), null));
    }

    [Fact]
    public void A_click_reaches_the_first_object_below_and_then_its_own_listeners()
    {
        Below("Button");
        Penetrate("P");
        Tap(360, 640);
        // The button comes first because the forward runs before the graphic raises its own click.
        Assert.Equal(new[] { "Button", "P" }, m_clicks);
    }

    [Fact]
    public void A_first_object_without_a_click_handler_stops_the_forward()
    {
        Below("Button");
        // Lies between the button and P. It takes the forwarded click without handling it, so the
        // button further down must not be reached.
        Box("Plain", canvas.transform, 0, 0, 720, 1280);
        Penetrate("P");
        Tap(360, 640);
        Assert.Equal(new[] { "P" }, m_clicks);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Stacked_click_through_graphics_pass_a_click_down_once_each(int stacked)
    {
        Below("Button");
        // Counts down so that P1 is created last and ends up on top.
        for (var i = stacked; i >= 1; i--) Penetrate("P" + i);
        Tap(360, 640);
        // P1 on top forwards to P2, which forwards past both to the next, and so on down to the button; each
        // raises its own click once the forward below it has returned.
        var expected = new List<string> { "Button" };
        // With three stacked the order is Button, P3, P2, P1: the deepest forward returns first.
        for (var i = stacked; i >= 1; i--) expected.Add("P" + i);
        Assert.Equal(expected, m_clicks);
        // A forward that went back to a graphic already passed would repeat clicks or recurse, so
        // the error log is checked along with the order.
        Assert.Empty(Errors);
    }
}
