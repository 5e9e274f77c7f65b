/*
 * Checks how a RectTransform works out its rect and local position from anchors, pivot, anchored
 * position and size delta, and which of these values hold when a parent is resized or changed. The
 * tests hang a child under the 200 × 100 rectangle from Parent, set properties and read the
 * results straight back without running a frame, so reads must already reflect earlier writes,
 * even writes to an ancestor. Several expected numbers rest on defaults the tests leave unset:
 * centred anchors and pivot, and a size of 100 × 100.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests : EngineTest
{
    /// <summary>
    /// The zero pivot puts the local origin in the lower-left corner, so a child's local position
    /// reads as its distance from that corner.
    /// </summary>
    static RectTransform Parent()
    {
        // A root 200 × 100 rectangle with its pivot at the lower-left corner: its rect is (0, 0, 200, 100).
        var rt = new SceneObject("Parent").AddComponent<RectTransform>();
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(200, 100);
        return rt;
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect (x, y, w, h) and local position (x, y)
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 40f, 20f, -20f, -10f, 40f, 20f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 5f, 40f, 20f, 0f, 0f, 40f, 20f, 10f, 5f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -5f, 40f, 20f, -40f, -20f, 40f, 20f, 190f, 95f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, -90f, -45f, 180f, 90f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 30f, 0f, 0f, 200f, 30f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 5f, -5f, 50f, 10f, 0f, -10f, 50f, 10f, 5f, 95f)]
    [InlineData(0.25f, 0f, 0.75f, 1f, 0.5f, 0f, 0f, 10f, 0f, -20f, -50f, 0f, 100f, 80f, 100f, 10f)]
    public void Layout_matches_hand_computed_rectangles(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float apX, float apY, float sdX, float sdY, float rx, float ry, float rw, float rh, float lx, float ly)
    {
        var parent = Parent();
        var child = new SceneObject("Child").AddComponent<RectTransform>();
        child.SetParent(parent, false);
        child.anchorMin = new Vector2(aminX, aminY);
        child.anchorMax = new Vector2(amaxX, amaxY);
        child.pivot = new Vector2(px, py);
        child.anchoredPosition = new Vector2(apX, apY);
        child.sizeDelta = new Vector2(sdX, sdY);

        // Size is the anchor span plus sizeDelta, and the rect starts at minus pivot times size.
        // In the last row the width is (0.75 - 0.25) × 200 + 0 = 100 and the height 100 - 20 = 80,
        // so pivot (0.5, 0) gives (-50, 0, 100, 80).
        Assert.Equal(new Rect(rx, ry, rw, rh), child.rect);
        // The pivot sits at its own fraction of the anchor span, shifted by anchoredPosition. In
        // the last row x = 50 + 0.5 × 100 = 100 and y = 0 + 10 = 10.
        Assert.Equal(new Vector3(lx, ly, 0), child.localPosition);
    }

    [Fact]
    public void Offsets_set_the_edges_relative_to_the_anchors()
    {
        var parent = Parent();
        var child = new SceneObject("Child").AddComponent<RectTransform>();
        child.SetParent(parent, false);
        child.anchorMin = Vector2.Zero; child.anchorMax = Vector2.One;
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -5);

        Assert.Equal(new Vector2(10, 20), child.offsetMin);
        Assert.Equal(new Vector2(-30, -5), child.offsetMax);
        // The edges lie at 10 and 200 - 30 = 170 across, and at 20 and 100 - 5 = 95 upwards, which
        // leaves 160 × 75.
        Assert.Equal(160f, child.rect.width);
        Assert.Equal(75f, child.rect.height);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right; world and parent space agree
        // here because the parent stands at the origin.
        Assert.Equal(new Vector3(10, 20, 0), corners[0]);
        Assert.Equal(new Vector3(170, 95, 0), corners[2]);
    }

    [Fact]
    public void Stretched_descendants_follow_when_a_parent_is_resized()
    {
        var parent = Parent();
        var mid = new SceneObject("Mid").AddComponent<RectTransform>();
        mid.SetParent(parent, false);
        mid.anchorMin = Vector2.Zero; mid.anchorMax = Vector2.One; mid.sizeDelta = Vector2.Zero;
        var leaf = new SceneObject("Leaf").AddComponent<RectTransform>();
        leaf.SetParent(mid, false);
        leaf.anchorMin = new Vector2(1, 1); leaf.anchorMax = new Vector2(1, 1); leaf.pivot = new Vector2(1, 1);
        leaf.anchoredPosition = Vector2.Zero; leaf.sizeDelta = new Vector2(10, 10);

        // Neither descendant is touched after this; the new size has to reach the leaf through
        // mid.
        parent.sizeDelta = new Vector2(400, 300);

        // A zero sizeDelta on full anchors copies the parent's size, and the default centred pivot
        // places the rect's corner at minus half of it.
        Assert.Equal(new Rect(-200, -150, 400, 300), mid.rect);
        var corners = new Vector3[4];
        leaf.GetWorldCorners(corners);
        Assert.Equal(new Vector3(400, 300, 0), corners[2]);
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position()
    {
        var parent = Parent();
        var child = new SceneObject("Child").AddComponent<RectTransform>();
        child.SetParent(parent, false);
        child.localPosition = new Vector3(120, 70, 0);
        // The centred anchors refer to (100, 50) in the parent, so a local position of (120, 70)
        // is an offset of (20, 20).
        Assert.Equal(new Vector2(20, 20), child.anchoredPosition);
        parent.sizeDelta = new Vector2(100, 50);
        // The anchored offset is what survives the resize: the centre is now (50, 25), and adding
        // (20, 20) gives (70, 45).
        Assert.Equal(new Vector3(70, 45, 0), child.localPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_unless_the_world_position_stays()
    {
        var a = Parent();
        var b = Parent();
        b.localPosition = new Vector3(1000, 0, 0);
        var child = new SceneObject("Child").AddComponent<RectTransform>();
        child.SetParent(a, false);
        child.anchoredPosition = new Vector2(5, 5);

        child.SetParent(b, false);
        Assert.Equal(new Vector2(5, 5), child.anchoredPosition);

        var world = child.position;
        // Keeping the world position forces the anchored position to absorb the 1000 units between
        // the two parents: 5 + 1000 = 1005.
        child.SetParent(a, true);
        Assert.Equal(world, child.position);
        Assert.Equal(new Vector2(1005, 5), child.anchoredPosition);
    }

    [Fact]
    public void A_rect_transform_added_later_takes_over_the_transform_and_its_children()
    {
        var parent = Parent();
        var so = new SceneObject("Plain");
        so.transform.SetParent(parent, false);
        var child = new SceneObject("Kid");
        child.transform.SetParent(so.transform, false);

        // The new component replaces the plain transform in the middle of a hierarchy, so the
        // links in both directions, to the parent and from the child, must be carried over to it.
        var rt = so.AddComponent<RectTransform>();

        Assert.Same(rt, so.transform);
        Assert.Same(parent, rt.parent);
        Assert.Same(rt, child.transform.parent);
        Assert.Equal(new Rect(-50, -50, 100, 100), rt.rect);
    }
}
