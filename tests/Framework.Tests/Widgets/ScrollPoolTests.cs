/*
 * Checks the pooled lists, vertical, horizontal and grid, which show a long list of items on a few
 * reused cards. List builds a canvas hierarchy and wakes the list, InitPool sets the item count
 * and an optional first item, and moving the content followed by Step makes the list rebind. The
 * update callback records its calls in m_bound, which tests clear before the step they want to
 * watch. Item indices start at 1.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Framework.Tests.Widgets;

public class ScrollPoolTests : UITest
{
    /// <summary>
    /// Callback calls in the order they came, with 1-based indices. Both the order and the absence
    /// of repeats are asserted, so a needless rebinding fails a test.
    /// </summary>
    readonly List<(int index, SceneObject card)> m_bound = new();
    RectTransform m_content = null!;
    SceneObject m_prefab = null!;

    /// <summary>
    /// A viewport of <paramref name="view"/> at the screen centre with a scroll view, its content anchored at the
    /// list's start, and a card template of <paramref name="card"/> under the content. The list wakes with its settings.
    /// </summary>
    T List<T>(Vector2 view, Vector2 card, Action<T>? setup = null, bool vertical = true, bool active = true) where T : ScrollPool, new()
    {
        var holder = new SceneObject("Holder");
        // Nothing under an inactive parent wakes, which leaves time to assign the scroll view, the
        // template and the settings before the list first reads them.
        holder.SetActive(false);
        var viewport = Rect("List", holder.transform, 0, 0, view.X, view.Y);
        var scroll = viewport.sceneObject.AddComponent<ScrollRect>();
        viewport.sceneObject.AddComponent<Image>();
        viewport.sceneObject.AddComponent<RectMask>();
        m_content = Rect("Content", viewport, 0, 0, 0, 0);
        // The content stretches across the list and is pinned to its start, so a size delta of
        // zero gives it the viewport's breadth and no length. The list supplies the length in
        // InitPool.
        if (vertical)
        {
            m_content.anchorMin = new Vector2(0, 1); m_content.anchorMax = new Vector2(1, 1); m_content.pivot = new Vector2(0.5f, 1);
        }
        else
        {
            m_content.anchorMin = new Vector2(0, 0); m_content.anchorMax = new Vector2(0, 1); m_content.pivot = new Vector2(0, 0.5f);
        }
        m_content.sizeDelta = Vector2.Zero;
        m_content.anchoredPosition = Vector2.Zero;
        scroll.content = m_content;
        scroll.horizontal = !vertical;
        scroll.vertical = vertical;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        m_prefab = Box("Card", m_content, 0, 0, card.X, card.Y).sceneObject;
        var list = viewport.sceneObject.AddComponent<T>();
        list.scrollRect = viewport.sceneObject;
        list.scrollList = m_content.sceneObject;
        list.prefab = m_prefab;
        setup?.Invoke(list);
        list.SetUpdateCallBack((i, c) => m_bound.Add((i, c)));
        // Switching off the viewport itself keeps the list asleep even after it moves under the
        // active canvas.
        if (!active) viewport.sceneObject.SetActive(false);
        // Leaving the inactive holder is what wakes the list. The holder may be destroyed only
        // after this move, or the viewport would go with it.
        viewport.SetParent(canvas.transform, false);
        EngineObject.DestroyImmediate(holder);
        // One frame, so that the scroll view has seen its first position.
        Step();
        return list;
    }

    /// <summary>
    /// With the default spacing a card and its gap take 110, the step behind the positions below:
    /// item n starts at 110 × (n − 1).
    /// </summary>
    ScrollPoolVertical Vertical(float spacing = 10) =>
        List<ScrollPoolVertical>(new Vector2(300, 500), new Vector2(300, 100), l => l.spacing = spacing);

    int[] BoundIndices() => m_bound.Select(b => b.index).ToArray();

    static Vector2 At(SceneObject card) => ((RectTransform)card.transform).anchoredPosition;

    /// <summary>
    /// Sets the position directly instead of dragging; a larger y moves the content up and shows
    /// later items. The frame afterwards lets the scroll view notice the move and tell the list.
    /// </summary>
    void ScrollTo(float y)
    {
        m_content.anchoredPosition = new Vector2(m_content.anchoredPosition.X, y);
        Step();
    }

    [Fact]
    public void A_vertical_list_binds_the_cards_its_viewport_needs_and_reuses_them()
    {
        var list = Vertical();
        list.InitPool(100);
        // trunc(500 / 110) = 4 whole cards, 60 left over shows a fifth and a sixth in part.
        Assert.Equal(6, list.poolSize);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, BoundIndices());
        // A hundred cards but only 99 gaps, 10990 in all.
        Assert.Equal(100 + 110 * 99, m_content.rect.height);
        var card3 = m_bound[2].card;
        Assert.Equal("obj[3]", card3.name);
        Assert.Equal(new Vector2(0, -220), At(card3));
        // The template serves as the first card, which is why the content has six children later
        // and not seven.
        Assert.Same(m_prefab, m_bound[0].card);
        var cards = m_bound.Select(b => b.card).ToHashSet();

        // Down by just over one card: card 1 leaves, card 7 comes in on the card that held 1.
        m_bound.Clear();
        // Card 1 ends at 100 and card 2 at 210, so at 111 just one card has left and the window
        // becomes 2 to 7.
        ScrollTo(111);
        Assert.Equal(new[] { 7 }, BoundIndices());
        Assert.Same(m_prefab, m_bound[0].card);
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7 }, list.curCards.Keys.Order());

        // A long drag down and back to the top: cards are reused, never created, and sibling order follows the items.
        for (var y = 0; y <= 3000; y += 37) ScrollTo(y);
        // Steps of 37 and 53 are shorter than a card, so the window shifts by at most one item per
        // frame. This loop stops at 32, hence the extra scroll to 0.
        for (var y = 3000; y >= 0; y -= 53) ScrollTo(y);
        ScrollTo(0);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, list.curCards.Keys.Order());
        Assert.Equal(6, m_content.childCount);
        Assert.True(list.curCards.Values.All(cards.Contains));
        for (var i = 1; i <= 6; i++) Assert.Equal(i - 1, list.curCards[i].transform.GetSiblingIndex());
    }

    [Fact]
    public void A_list_shorter_than_its_pool_binds_every_item_and_scrolling_binds_none()
    {
        var list = Vertical();
        list.InitPool(3);
        Assert.Equal(new[] { 1, 2, 3 }, BoundIndices());
        m_bound.Clear();
        // Three cards take 320 of the 500 viewport, so the clamped content has nowhere to go and
        // the drag must not cause a binding.
        Drag(360, 500, 360, 700);
        Step(10);
        Assert.Empty(m_bound);
        Assert.Equal(new[] { 1, 2, 3 }, list.GetCurView());
    }

    [Fact]
    public void InitPool_with_a_target_shows_that_item_at_the_top_clamped_to_the_end()
    {
        var list = Vertical();
        list.InitPool(100, 50);
        // Item 50 has 49 cards and gaps before it, 5390 in all.
        Assert.Equal(110 * 49, m_content.anchoredPosition.Y);
        Assert.Equal(new[] { 50, 51, 52, 53, 54, 55 }, BoundIndices());

        m_bound.Clear();
        list.InitPool(100, 99);
        // Item 99 would need 10780, but the content can scroll only 10990 − 500 = 10490. The
        // window is also held back to 95 so that all six cards have an item.
        Assert.Equal(m_content.rect.height - 500, m_content.anchoredPosition.Y);
        Assert.Equal(new[] { 95, 96, 97, 98, 99, 100 }, BoundIndices());

        var y = m_content.anchoredPosition.Y;
        // Indices start at 1, so 0 names no item and the list stays where it is.
        list.SetListAtIndex(0);
        Assert.Equal(y, m_content.anchoredPosition.Y);
    }

    [Fact]
    public void A_jump_across_the_list_binds_the_new_view_once()
    {
        var list = Vertical();
        list.InitPool(10_000);
        m_bound.Clear();
        // Item 5000 lands at the top within a single frame. Six bindings mean that the thousands
        // of items passed over were never bound.
        ScrollTo(110 * 4999);
        Assert.Equal(new[] { 5000, 5001, 5002, 5003, 5004, 5005 }, BoundIndices());
        m_bound.Clear();
        ScrollTo(0);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, BoundIndices());
        Assert.Equal(6, m_content.childCount);
    }

    /// <summary>
    /// Item 7 has (7 − 1) / 3 = 2 full lines before it and comes first in its own, giving
    /// obj[3][1]. A horizontal start axis stacks lines downwards, so y is −(2 × 120 + 7) = −247; a
    /// vertical one stacks them to the right, so x is 5 + 2 × 110 = 225.
    /// </summary>
    public static TheoryData<string, int, string, float, float> GridCases => new()
    {
        // axis, item, name, x, y — 100 × 100 cards, spacing (10, 20), padding left 5 and top 7
        { "Horizontal", 7, "obj[3][1]", 5, -(120 * 2 + 7) },
        { "Horizontal", 3, "obj[1][3]", 5 + 110 * 2, -7 },
        { "Vertical", 7, "obj[3][1]", 5 + 110 * 2, -7 },
        { "Vertical", 3, "obj[1][3]", 5, -(120 * 2 + 7) },
    };

    [Theory, MemberData(nameof(GridCases))]
    public void A_grid_names_cards_by_line_then_place_and_lays_them_out(string axis, int item, string name, float x, float y)
    {
        var startAxis = Enum.Parse<Axis>(axis);
        // Three columns (or rows) fit across the viewport, two and a bit lines along it.
        var list = List<ScrollPoolGrid>(new Vector2(360, 360), new Vector2(100, 100), l =>
        {
            l.startAxis = startAxis;
            l.spacing = new Vector2(10, 20);
            l.padding = new ScrollPool.Padding { left = 5, top = 7 };
        }, vertical: startAxis == Axis.Horizontal);
        list.InitPool(30);
        // Items run along the start axis, so the number that fits across is a column count for the
        // horizontal axis and a row count for the vertical one.
        Assert.Equal(3, startAxis == Axis.Horizontal ? list.column : list.row);
        var card = list.curCards[item];
        Assert.Equal(name, card.name);
        Assert.Equal(new Vector2(x, y), At(card));
        Assert.Equal(list.poolSize, list.curCards.Count);
    }

    /// <summary>
    /// Each group of three tests one short of the first limit, the limit itself and the second
    /// limit. For the vertical list the first line ends at 7 + 100 = 107 and the next at 107 + 110
    /// = 217; the gap after a line does not delay its leaving. Grid rows are 120 apart, hence 107 +
    /// 120 = 227, and their first item advances by three.
    /// </summary>
    public static TheoryData<string, float, float, int> PaddedCases => new()
    {
        // list, distance scrolled from the start, content length, first item shown. 100 × 100 cards, spacing 10
        // (grids: 10 across, 20 down), padding left 5, right 2, top 7, bottom 3: a line leaves the view once
        // the padding before it and the line itself have scrolled out.
        { "Vertical", 106, 100 * 100 + 10 * 99 + 10, 1 },
        { "Vertical", 107, 100 * 100 + 10 * 99 + 10, 2 },
        { "Vertical", 217, 100 * 100 + 10 * 99 + 10, 3 },
        { "Horizontal", 104, 100 * 100 + 10 * 99 + 7, 1 },
        { "Horizontal", 105, 100 * 100 + 10 * 99 + 7, 2 },
        { "Horizontal", 215, 100 * 100 + 10 * 99 + 7, 3 },
        // Three cards to a line, 34 lines for 100 items.
        { "Grid rows", 106, 100 * 34 + 20 * 33 + 10, 1 },
        { "Grid rows", 107, 100 * 34 + 20 * 33 + 10, 4 },
        { "Grid rows", 227, 100 * 34 + 20 * 33 + 10, 7 },
        { "Grid columns", 104, 100 * 34 + 10 * 33 + 7, 1 },
        { "Grid columns", 105, 100 * 34 + 10 * 33 + 7, 4 },
        { "Grid columns", 215, 100 * 34 + 10 * 33 + 7, 7 },
    };

    [Theory, MemberData(nameof(PaddedCases))]
    public void Padding_adds_to_the_content_and_delays_the_first_line_leaving(string kind, float scrolled, float length, int first)
    {
        var padding = new ScrollPool.Padding { left = 5, right = 2, top = 7, bottom = 3 };
        var view = new Vector2(360, 360);
        var card = new Vector2(100, 100);
        ScrollPool list = kind switch
        {
            "Vertical" => List<ScrollPoolVertical>(view, card, l => { l.spacing = 10; l.padding = padding; }),
            "Horizontal" => List<ScrollPoolHorizontal>(view, card, l => { l.spacing = 10; l.padding = padding; }, vertical: false),
            _ => List<ScrollPoolGrid>(view, card, l =>
            {
                l.startAxis = kind == "Grid rows" ? Axis.Horizontal : Axis.Vertical;
                l.spacing = new Vector2(10, 20);
                l.padding = padding;
            }, vertical: kind == "Grid rows"),
        };
        list.InitPool(100);
        var vertical = kind is "Vertical" or "Grid rows";
        Assert.Equal(length, vertical ? m_content.rect.height : m_content.rect.width);

        // Towards later items a vertical content moves to positive y, but a horizontal one to
        // negative x.
        m_content.anchoredPosition = vertical ? new Vector2(m_content.anchoredPosition.X, scrolled) : new Vector2(-scrolled, m_content.anchoredPosition.Y);
        Step();
        Assert.Equal(first, list.curStartIndex);
    }

    [Fact]
    public void A_horizontal_strip_binds_along_x_and_recycles_when_dragged()
    {
        var list = List<ScrollPoolHorizontal>(new Vector2(500, 120), new Vector2(100, 100), l => l.spacing = 10, vertical: false);
        list.InitPool(50, 10);
        // The sum is the same as for the vertical list: four whole cards of 110 in 500, and two
        // more for the 60 left over.
        Assert.Equal(6, list.poolSize);
        Assert.Equal(-110 * 9, m_content.anchoredPosition.X);
        Assert.Equal(new Vector2(110 * 9, 0), At(list.curCards[10]));
        Assert.Equal(100 + 110 * 49, m_content.rect.width);

        m_bound.Clear();
        // The finger moves 400 to the left, more than three cards. The frames after it let the
        // remaining motion play out, so the test asserts a range and not an exact position.
        Drag(600, 640, 200, 640);
        Step(30);
        Assert.True(list.curStartIndex > 10);
        Assert.Equal(6, list.curCards.Count);
        Assert.Equal(6, m_content.childCount);
        // Item 10 was the first one shown, so moving forward may bring in only later items, none
        // of them past the end.
        Assert.All(m_bound, b => Assert.InRange(b.index, 11, 50));
    }

    [Fact]
    public void A_viewport_narrower_than_a_card_still_makes_a_grid_of_one_column()
    {
        // No whole card fits in a width of 80, yet the column count must not drop to 0. With one
        // column every item has its own line, so item 2 is obj[2][1].
        var list = List<ScrollPoolGrid>(new Vector2(80, 300), new Vector2(100, 100));
        list.InitPool(5);
        Assert.Equal(1, list.column);
        Assert.Equal("obj[2][1]", list.curCards[2].name);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_card_without_size_is_an_error_naming_the_list_and_nothing_is_bound()
    {
        var list = Vertical();
        ((RectTransform)m_prefab.transform).sizeDelta = new Vector2(300, 0);
        // The template lost its height after the list woke, so the settings are read again before
        // InitPool has to judge them.
        list.ReloadConfig();
        list.InitPool(100);
        Assert.Empty(m_bound);
        Assert.Contains(Errors, e => e.Contains("ScrollPool Canvas/List") && e.Contains("Card"));
    }

    [Fact]
    public void A_callback_that_starts_the_list_again_runs_after_the_binding_pass()
    {
        var list = Vertical();
        // Lets the restart happen once; the second pass binds item 2 as well and would otherwise
        // start the list again without end.
        var again = true;
        list.SetUpdateCallBack((i, c) =>
        {
            m_bound.Add((i, c));
            if (i == 2 && again) { again = false; list.InitPool(4); }
        });
        list.InitPool(100);
        // The first pass ends whole, then the list starts over with four items.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 1, 2, 3, 4 }, BoundIndices());
        Assert.Equal(4, list.dataNum);
        Assert.Equal(new[] { 1, 2, 3, 4 }, list.curCards.Keys.Order());
        Assert.Equal(4, list.curCards.Values.Distinct().Count());
        // The first pass made six cards and four are in use, so two wait in the pool. Distinct
        // cards above show that none serves two items.
        Assert.Equal(2, list.pool.Count);
    }

    [Fact]
    public void Without_a_callback_nothing_is_bound()
    {
        var list = Vertical();
        list.SetUpdateCallBack(null);
        list.InitPool(100);
        // Scrolling takes another route to binding than InitPool, and it must stay quiet without a
        // callback too.
        ScrollTo(500);
        Assert.Empty(list.curCards);
        Assert.Contains(Errors, e => e.Contains("SetUpdateCallBack"));
    }

    [Fact]
    public void An_inactive_list_keeps_its_data_until_activated()
    {
        var list = List<ScrollPoolVertical>(new Vector2(300, 500), new Vector2(300, 100), active: false);
        var finished = 0;
        list.OnInitFinish(() => finished++);
        // Count and target are kept while the list sleeps. Activation then binds from item 5 and
        // reports the finished start once.
        list.InitPool(20, 5);
        Assert.Empty(m_bound);
        list.sceneObject.SetActive(true);
        Assert.Equal(new[] { 5, 6, 7, 8, 9, 10 }, BoundIndices());
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_list_whose_settings_were_reloaded_still_follows_its_scroll_view()
    {
        var list = Vertical();
        list.InitPool(100);
        list.ReloadConfig();
        list.InitPool(100);
        m_bound.Clear();
        // If reloading had cut the list off from its scroll view, this move would bind nothing.
        ScrollTo(111);
        Assert.Equal(new[] { 7 }, BoundIndices());
    }
}
