/*
 * Checks a scroll view that shows many items on a fixed set of objects and can delete items with a
 * glide. List builds the hierarchy and wakes the component, Init or UpdateTo sets the item count
 * and fills the set, and scrolling moves groups from one end of the set to the other. Item indices
 * start at 0, and onItemUpdate records each binding in m_calls. Deletion plays out over frames, so
 * those tests alternate Delete and Step.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Framework.Tests.Widgets;

public class ScrollRectExTests : UITest
{
    /// <summary>
    /// Bindings in the order they came, with 0-based indices. Tests clear it before the step they
    /// measure, so that the filling by Init is not counted.
    /// </summary>
    readonly List<(int index, SceneObject item)> m_calls = new();
    RectTransform m_content = null!;
    SceneObject m_template = null!;

    /// <summary>
    /// A 300 × 500 viewport at the screen centre (y 390..890 on screen) carrying the list, its content, and an
    /// item template of <paramref name="item"/> as the content's first child. The list wakes with its settings.
    /// </summary>
    ScrollRectEx List(Vector2? item = null, Action<ScrollRectEx>? setup = null, Vector2? view = null)
    {
        var holder = new SceneObject("Holder");
        // The inactive holder keeps the component asleep until content, direction and the caller's
        // settings are in place; moving the viewport to the canvas wakes it.
        holder.SetActive(false);
        var size = view ?? new Vector2(300, 500);
        var viewport = Rect("List", holder.transform, 0, 0, size.X, size.Y);
        viewport.sceneObject.AddComponent<Image>();
        viewport.sceneObject.AddComponent<RectMask>();
        var list = viewport.sceneObject.AddComponent<ScrollRectEx>();
        m_content = Rect("Content", viewport, 0, 0, 300, 0);
        var itemSize = item ?? new Vector2(300, 100);
        m_template = Box("Item", m_content, 0, 0, itemSize.X, itemSize.Y).sceneObject;
        list.content = m_content;
        list.horizontal = false;
        list.movementType = ScrollRect.MovementType.Clamped;
        setup?.Invoke(list);
        // Assigned after the caller's setup but before the list wakes, so no binding can go
        // unrecorded.
        list.onItemUpdate = (go, i) => m_calls.Add((i, go));
        viewport.SetParent(canvas.transform, false);
        EngineObject.DestroyImmediate(holder);
        Step();
        return list;
    }

    /// <summary>
    /// Takes the whole set in its own order, inactive spares included, while Shown keeps just the
    /// active objects.
    /// </summary>
    static int[] Indices(ScrollRectEx list) => list.set.Select(s => s.index).ToArray();
    static int[] Shown(ScrollRectEx list) => list.set.Where(s => s.item.activeSelf).Select(s => s.index).ToArray();
    static Vector2 At(SceneObject item) => ((RectTransform)item.transform).anchoredPosition;

    void ScrollTo(float distance)
    {
        m_content.anchoredPosition = new Vector2(m_content.anchoredPosition.X, distance);
        Step();
    }

    /// <summary>Every index whose slot is at least partly inside the viewport has an active, correctly placed object.</summary>
    void AssertViewCovered(ScrollRectEx list, float pitch = 100)
    {
        var d = m_content.anchoredPosition.Y;
        var first = (int)MathF.Floor(d / pitch);
        var last = (int)MathF.Floor((d + 500 - 0.01f) / pitch);
        // Building the dictionary throws on a repeated key, so two active objects with the same
        // index fail the check as well.
        var byIndex = list.set.Where(s => s.item.activeSelf).ToDictionary(s => s.index, s => s.item);
        // At scroll 300 the slots run from 3 to floor(799.99 / 100) = 7; the 0.01 leaves out item
        // 8, which only touches the lower edge. The bounds are cut to the list, as slots outside
        // it have nothing to show.
        for (var i = Math.Max(first, 0); i <= Math.Min(last, list.Count - 1); i++)
        {
            Assert.True(byIndex.TryGetValue(i, out var item), $"item {i} missing at scroll {d}");
            Assert.Equal(-pitch * i, At(item!).Y);
        }
    }

    [Fact]
    public void Init_builds_the_set_once_from_the_template_and_binds_from_the_start()
    {
        var list = List();
        Assert.False(m_template.activeSelf);
        list.Init(3);
        // ceil(500 / 100) = 5 groups in view, 2 spare on each side.
        Assert.Equal(9, list.GroupCnt);
        Assert.Equal(9, m_content.childCount);
        Assert.Equal(new[] { 0, 1, 2 }, Shown(list));
        // The set holds nine slots even for three items. Slots 3 to 8 stay inactive and get no
        // callback.
        Assert.Equal(Enumerable.Range(0, 9), Indices(list));
        Assert.Equal(300, m_content.rect.height);
        Assert.Equal(new[] { 0, 1, 2 }, m_calls.Select(c => c.index));
        Assert.Equal("2", m_calls[2].item.name);
        Assert.Equal(new Vector2(0, -200), At(m_calls[2].item));

        // A larger count fits the same set, because its size depends on the viewport and the item,
        // not on the number of items.
        list.Init(100);
        Assert.Equal(9, m_content.childCount);
    }

    [Fact]
    public void UpdateTo_scrolls_an_item_to_the_top_with_two_spare_groups_before_it()
    {
        var list = List();
        list.Init(100);
        list.UpdateTo(100, 50);
        Assert.Equal(5000, m_content.anchoredPosition.Y);
        // Item 50 is at the top and two spare groups come before it, so the set starts at 48.
        Assert.Equal(Enumerable.Range(48, 9), Indices(list));
        AssertViewCovered(list);

        list.UpdateTo(100, 1);
        Assert.Equal(100, m_content.anchoredPosition.Y);
        // Two groups before item 1 would mean −1, so the set starts at 0 and still holds nine.
        Assert.Equal(Enumerable.Range(0, 9), Indices(list));

        // An item near the end stops at the end; a position offsets it from the top.
        list.UpdateTo(100, 99);
        Assert.Equal(10000 - 500, m_content.anchoredPosition.Y);
        // The position says where the item's top should be in the viewport. An offset of −150 puts
        // item 60 that far below the top edge, so the content scrolls 150 less than 6000.
        list.UpdateTo(100, new Vector2(0, -150), 60);
        Assert.Equal(6000 - 150, m_content.anchoredPosition.Y);
        Assert.Equal(-150, list.GetLocation(60).Y);
        // A list shorter than the viewport stays at its start.
        list.UpdateTo(3, 2);
        Assert.Equal(0, m_content.anchoredPosition.Y);
        Assert.Equal(new[] { 0, 1, 2 }, Shown(list));
    }

    [Fact]
    public void Scrolling_moves_whole_groups_and_calls_back_once_per_moved_item()
    {
        var list = List();
        list.Init(100);
        list.UpdateTo(100, 50);
        var item48 = list.set.First().item;
        m_calls.Clear();
        // At 5101 item 51 is the first in view, so the set must start at 49. One group moves: the
        // object of 48 goes behind 56 and becomes 57.
        ScrollTo(5000 + 101);
        Assert.Equal(Enumerable.Range(49, 9), Indices(list));
        Assert.Equal("57", item48.name);
        Assert.Equal(new[] { 57 }, m_calls.Select(c => c.index));
        Assert.Same(item48, m_calls[0].item);
    }

    [Fact]
    public void A_fast_fling_leaves_no_blank_rows_and_never_creates_objects()
    {
        var list = List();
        list.Init(10_000);
        var objects = list.set.Select(s => s.item).ToHashSet();
        // Three, then seven rows in one frame each: more than one group per scroll event.
        foreach (var d in new[] { 300f, 1000, 1450, 2222, 2000, 1300 })
        {
            ScrollTo(d);
            AssertViewCovered(list);
        }
        // A jump past the whole set binds it once where it lands.
        m_calls.Clear();
        // Item 7000 comes to the top. Nine callbacks show that the set went there directly and not
        // group by group.
        ScrollTo(700_000);
        AssertViewCovered(list);
        Assert.Equal(9, m_calls.Count);
        ScrollTo(0);
        AssertViewCovered(list);
        // The objects are compared with those made by Init, so replacing one would fail even if
        // the count stayed at nine.
        Assert.True(list.set.All(s => objects.Contains(s.item)));
        Assert.Equal(9, m_content.childCount);
    }

    [Fact]
    public void A_fling_with_a_finger_keeps_the_view_covered()
    {
        var list = List();
        list.Init(500);
        list.movementType = ScrollRect.MovementType.Elastic;
        // The touch starts inside the viewport and travels 3 × 130 = 390. Passing 800 at the end
        // therefore takes the motion that goes on after release.
        input.Touch(0, TouchPhase.Began, 360, 450); Step();
        for (var i = 1; i <= 3; i++) { input.Touch(0, TouchPhase.Moved, 360, 450 + 130 * i); Step(); }
        input.Touch(0, TouchPhase.Ended, 360, 840); Step();
        for (var i = 0; i < 60; i++)
        {
            Step();
            AssertViewCovered(list);
        }
        Assert.True(m_content.anchoredPosition.Y > 800, $"flung to {m_content.anchoredPosition.Y}");
    }

    [Fact]
    public void Renamed_items_keep_their_indices()
    {
        var list = List();
        list.Init(100);
        // The list writes the index into the name but must not read it back. Updating, scrolling
        // and deleting are each tried with names that hold no number.
        foreach (var (item, _) in list.set) item.name = "renamed by a script";
        m_calls.Clear();
        list.UpdateOne(4);
        Assert.Equal(new[] { 4 }, m_calls.Select(c => c.index));
        list.UpdateAll();
        ScrollTo(650);
        AssertViewCovered(list);
        list.Delete(8);
        Step(12);
        AssertViewCovered(list);
    }

    [Fact]
    public void Deleting_a_shown_item_glides_the_rest_up_over_ten_frames_without_scrolling()
    {
        var list = List();
        list.Init(20);
        // A copy, because Delete reorders the set and the test has to follow objects by their old
        // places.
        var set = list.set.ToList();
        var item3 = set[3].item;
        var item5 = set[5].item;
        m_calls.Clear();
        list.Delete(2);
        Assert.Equal(19, list.Count);
        // Scrolling is switched off during the glide, so that a drag cannot move the content while
        // the items are in motion.
        Assert.False(list.vertical);
        // The object after the gap now shows item 2 but is still where item 3 was.
        Assert.Equal("2", item3.name);
        Assert.Equal(-300, At(item3).Y);
        // The deleted object is recycled at the end for the next index.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, Indices(list));
        Assert.Contains(m_calls, c => c.index == 8 && c.item == set[2].item);
        Assert.Equal(-800, At(set[2].item).Y);

        // The gap of 100 closes in ten equal steps of 10. After five frames the object of item 3
        // has gone from −300 to −250, and that of item 5 from −500 to −450.
        Step(5);
        Assert.Equal(-250, At(item3).Y, 3);
        Assert.Equal(-450, At(item5).Y, 3);
        Step(5);
        Assert.Equal(-200, At(item3).Y, 3);
        Assert.True(list.vertical);
        Assert.Equal(1900, m_content.rect.height);
    }

    [Fact]
    public void Deleting_from_an_emptied_last_row_at_the_end_glides_the_content_back_one_row()
    {
        var list = List();
        list.Init(20);
        list.UpdateTo(20, 19);
        // Twenty items take 2000, so the content can scroll no further than 1500 and item 19
        // cannot reach the top.
        Assert.Equal(1500, m_content.anchoredPosition.Y);
        list.Delete(19);
        Step(10);
        // With 19 items the end lies at 1900 − 500 = 1400, so the content itself has to move back
        // by one row.
        Assert.Equal(1400, m_content.anchoredPosition.Y, 3);
        Assert.Equal(1900, m_content.rect.height);
        AssertViewCovered(list);

        // A short list does not glide down out of its start.
        list.Init(3);
        list.Delete(0);
        Step(10);
        // Two items do not fill the viewport, so the end of the list lies at its start and there
        // is nothing to glide back to.
        Assert.Equal(0, m_content.anchoredPosition.Y, 3);
        Assert.Equal(new[] { 0, 1 }, Shown(list));
    }

    [Fact]
    public void A_second_delete_completes_the_first_and_scrolling_comes_back_after_it()
    {
        var list = List();
        list.Init(20);
        var item4 = list.set.ElementAt(4).item;
        list.Delete(1);
        Step(3);
        // Only three of the ten frames have passed. Were the first glide simply dropped, the
        // object would start the second from about −370 and not from its row at −300.
        list.Delete(1);
        // The first animation ended where it was heading: item 4's object sat at row 3, now it glides to row 2.
        Assert.Equal(-300, At(item4).Y, 3);
        Step(10);
        Assert.Equal(-200, At(item4).Y, 3);
        Assert.True(list.vertical);
        Assert.Equal(18, list.Count);
    }

    [Fact]
    public void A_delete_where_nothing_moves_still_gives_scrolling_back()
    {
        var list = List();
        list.Init(100);
        // The last object of the set: nothing after it glides and the content stays.
        list.Delete(8);
        Step(2);
        // Interrupts the previous deletion after two frames. Each delete switches scrolling off,
        // and the last one to end must switch it on again.
        list.Delete(8);
        Step(12);
        Assert.True(list.vertical);

        list.Delete(8);
        Step(2);
        // Deactivating the list in the middle of a deletion must finish it, since no further
        // frames would come to give scrolling back.
        list.sceneObject.SetActive(false);
        list.sceneObject.SetActive(true);
        Assert.True(list.vertical);
        Assert.Equal(97, list.Count);
    }

    [Fact]
    public void Deleting_an_item_before_the_set_shows_the_shifted_items_at_once()
    {
        var list = List();
        list.Init(100);
        list.UpdateTo(100, 50);
        m_calls.Clear();
        // The set covers items 48 to 56, so no visible object disappears and nothing glides. Every
        // index in it now stands for the next item, which takes nine callbacks.
        list.Delete(0);
        Assert.Equal(99, list.Count);
        Assert.True(list.vertical);
        Assert.Equal(9, m_calls.Count);
        Assert.Equal(9900, m_content.rect.height);
        // Outside the range, nothing.
        list.Delete(99);
        list.Delete(-1);
        Assert.Equal(99, list.Count);
    }

    [Fact]
    public void An_empty_list_shows_nothing_and_takes_no_space()
    {
        // The spacing matters here: n items with gaps between them take 110 × n − 10, which for
        // none would come out at −10 instead of 0.
        var list = List(setup: l => l.spacing = new Vector2(0, 10));
        list.Init(0);
        Assert.Empty(Shown(list));
        Assert.Equal(0, m_content.rect.height);
        list.UpdateTo(0, 5);
        list.Delete(0);
        Assert.Equal(0, m_content.anchoredPosition.Y);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_item_template_without_height_is_an_error_naming_the_list()
    {
        var list = List(new Vector2(300, 0));
        list.Init(100);
        // The template is the one child left: without a height there is no telling how many groups
        // fill the viewport, so no set is made.
        Assert.Equal(1, m_content.childCount);
        Assert.Contains(Errors, e => e.Contains("ScrollRectEx Canvas/List") && e.Contains("Item"));
    }

    [Fact]
    public void A_tiny_item_makes_a_capped_set()
    {
        // A viewport of 500 would need 50,000 such items, so the set stops at MaxGroups and a
        // warning names the list.
        var list = List(new Vector2(300, 0.01f));
        list.Init(100);
        Assert.Equal(ScrollRectEx.MaxGroups, list.GroupCnt);
        Assert.Equal(ScrollRectEx.MaxGroups, m_content.childCount);
        Assert.Contains(logLines, l => l.type == LogType.Warning && l.text.Contains("ScrollRectEx Canvas/List"));
    }

    [Fact]
    public void Rows_of_several_items_are_centred_and_fill_left_to_right()
    {
        var list = List(new Vector2(80, 100), l => { l.columnOrRow = 3; l.spacing = new Vector2(10, 0); });
        list.Init(8);
        // Three items of 80 and two gaps of 10 make a group 260 wide.
        Assert.Equal(new Vector2(260, 100), list.groupSize);
        Assert.Equal(9 * 3, m_content.childCount);
        // Row width 300, group 260: 20 on each side.
        var byIndex = list.set.ToDictionary(s => s.index, s => s.item);
        Assert.Equal(new Vector2(20, 0), At(byIndex[0]));
        // Item 8 is in row 8 / 3 = 2 at place 8 % 3 = 2, so x is 20 + 2 × 90 = 200 and y is −200.
        Assert.Equal(new Vector2(200, -200), At(byIndex[8]));
        // Eight items need three rows, and the last one counts in full although it holds only two.
        Assert.Equal(300, m_content.rect.height);
        Assert.Equal(Enumerable.Range(0, 8), Shown(list));
    }

    [Fact]
    public void A_horizontal_list_runs_left_to_right_and_recycles_columns()
    {
        var list = List(new Vector2(100, 120), l =>
        {
            l.direction = ScrollRectEx.Direction.Horizontal;
            l.horizontal = true;
            l.vertical = false;
        }, view: new Vector2(500, 120));
        list.Init(50);
        Assert.Equal(9, list.GroupCnt);
        Assert.Equal(5000, m_content.rect.width);
        Assert.Equal(new Vector2(300, 0), At(list.set.ElementAt(3).item));
        list.UpdateTo(50, 20);
        // Later items lie to the right, so the content moves to negative x.
        Assert.Equal(-2000, m_content.anchoredPosition.X);
        Assert.Equal(Enumerable.Range(18, 9), Indices(list));
        // At 2350 item 23 is the first in view, and two spare columns before it make the set start
        // at 21.
        m_content.anchoredPosition = new Vector2(-2350, 0);
        Step();
        Assert.Equal(Enumerable.Range(21, 9), Indices(list));
    }

    [Fact]
    public void A_short_centred_list_takes_the_viewport_and_its_layout_group()
    {
        // Three items take 300 of 500, so the content grows to the viewport's size and the layout
        // group places them. Thirty items no longer fit, and the group must be off, or it would
        // compete with the list over positions.
        var list = List(setup: l => l.centerShow = true);
        var layout = m_content.sceneObject.AddComponent<VerticalLayoutGroup>();
        list.Init(3);
        Assert.True(layout.enabled);
        Assert.Equal(new Vector2(300, 500), m_content.rect.size);
        list.UpdateTo(30);
        Assert.False(layout.enabled);
        Assert.Equal(3000, m_content.rect.height);
    }

    [Fact]
    public void Location_lays_out_every_child_including_the_first()
    {
        var list = List();
        for (var i = 0; i < 4; i++) Box("Child" + i, m_content, 0, 0, 300, 100);
        foreach (var child in m_content.children.Cast<RectTransform>())
        {
            // Anchors and pivot at the top left make each position count from the content's
            // corner, so the fifth child is expected at −400.
            child.anchorMin = child.anchorMax = child.pivot = new Vector2(0, 1);
        }
        // Works on the children already there, without Init. The template was hidden when the list
        // woke, so it has to be shown again to count as the first of five.
        list.Location();
        Assert.True(m_template.activeSelf);
        Assert.Equal(5, list.Count);
        Assert.Equal(new Vector2(0, -400), At(m_content.GetChild(4).sceneObject));
        Assert.Equal(500, m_content.rect.height);
        // No recycling in a static layout.
        ScrollTo(50);
        Assert.Equal(5, m_content.childCount);
    }
}
