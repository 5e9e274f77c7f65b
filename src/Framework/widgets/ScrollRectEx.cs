using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Framework;

/// <summary>
/// A scroll view that shows a long list in groups (rows of <c>m_columnOrRow</c> items in a vertical list,
/// columns in a horizontal one) with a fixed set of item objects made from the content's first child: the
/// viewport's worth of groups and two spare groups on each side. Scrolling moves whole groups from one end of
/// the set to the other and re-binds them through <see cref="onItemUpdate"/>; indices are 0-based. Each item
/// object is named by its index, but the index the list works with is kept beside the item, so a script that
/// renames an item does not confuse it.
/// </summary>
public partial class ScrollRectEx : ScrollRect
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    /// <summary>Spare groups on each side of the visible ones.</summary>
    public const int COUNT = 2;
    /// <summary>Distance in units below which two slots count as the same place.</summary>
    public const float OFFSET = 1.0f;
    /// <summary>Frames of the delete animation.</summary>
    public const int FRAME = 10;
    /// <summary>Most groups a set may hold, whatever the item size: a tiny item must not make thousands of objects.</summary>
    public const int MaxGroups = 256;

    /// <summary>One object of the item set and the index it is bound to.</summary>
    sealed class Slot
    {
        public readonly SceneObject item;
        public readonly RectTransform rect;
        public int index = -1;
        public Slot(RectTransform rect) { this.rect = rect; item = rect.sceneObject; }
    }

    Direction m_direction = Direction.Vertical;
    Vector2 m_spacing;
    int m_columnOrRow = 1;
    Vector2 m_groupSize = Vector2.One;
    [NonSerialized] Action<SceneObject, int>? m_onItemUpdate;
    bool m_centerShow;
    Vector2 m_contentRect;

    [NonSerialized] readonly List<Slot> m_items = new();
    [NonSerialized] Vector2 m_itemSize = Vector2.One;
    [NonSerialized] int m_groupCount;
    [NonSerialized] bool m_initComplete;
    [NonSerialized] bool m_firstUseDone;
    [NonSerialized] bool m_templateHidden;
    [NonSerialized] int m_count;
    [NonSerialized] bool m_onValueChangedEnable = true;
    [NonSerialized] Action<Vector2>? m_onScroll;

    public Action<SceneObject, int>? onItemUpdate { get => m_onItemUpdate; set => m_onItemUpdate = value; }
    public Direction direction { get => m_direction; set => m_direction = value; }
    public Vector2 spacing { get => m_spacing; set => m_spacing = value; }
    public int columnOrRow { get => m_columnOrRow; set => m_columnOrRow = value; }
    public bool centerShow { get => m_centerShow; set => m_centerShow = value; }
    public Vector2 groupSize => m_groupSize;
    public Vector2 itemSize => m_itemSize;
    public int Count => m_count;
    public int GroupCnt => m_groupCount;
    /// <summary>The item set in list order with the index each object is bound to.</summary>
    internal IEnumerable<(SceneObject item, int index)> set => m_items.Select(s => (s.item, s.index));

    bool isVertical => m_direction == Direction.Vertical;
    RectTransform? viewRectEx => Exists(viewport) ? viewport : rectTransform;
    Vector2 viewSize => viewRectEx?.rect.size ?? Vector2.Zero;
    /// <summary>Distance from one group to the next along the scroll axis.</summary>
    float pitch => isVertical ? m_spacing.Y + m_itemSize.Y : m_spacing.X + m_itemSize.X;
    int n => m_columnOrRow;

    protected override void Awake()
    {
        base.Awake();
        // The content's first child is the item template; it shows only once bound.
        if (content is { childCount: > 0 } c && !m_initComplete)
        {
            c.GetChild(0).sceneObject.SetActive(false);
            m_templateHidden = true;
        }
        if (m_centerShow) m_contentRect = viewSize;
    }

    protected override void OnDisable()
    {
        DeleteGoOn();
        base.OnDisable();
    }

    // ---- first use ----

    /// <summary>Builds the item set once the content has a first child; true when the set is there.</summary>
    bool InitOnce()
    {
        if (m_firstUseDone) return m_initComplete;
        m_onScroll ??= OnScrollValueChanged;
        onValueChanged.RemoveListener(m_onScroll);
        onValueChanged.AddListener(m_onScroll);
        if (content is not { childCount: > 0 } c) return false;
        if (c.GetChild(0) is not RectTransform first)
        {
            Log.Error($"ScrollRectEx {ObjectPath.Of(this)}: the item template {c.GetChild(0).sceneObject.name} has no rect transform");
            return false;
        }
        m_itemSize = first.rect.size;
        if (!SetGroupCount()) return false;
        SetContentAnchor();
        InitTemplate(first);
        m_templateHidden = false;
        m_initComplete = m_firstUseDone = true;
        return true;
    }

    /// <summary>Groups that fit in the viewport plus the spare ones; false (with an error) for a size that gives no sensible count.</summary>
    bool SetGroupCount()
    {
        var (w, h) = (m_itemSize.X, m_itemSize.Y);
        var (sx, sy) = (m_spacing.X, m_spacing.Y);
        if (n < 1)
        {
            Log.Error($"ScrollRectEx {ObjectPath.Of(this)}: m_columnOrRow must be at least 1, is {n}");
            return false;
        }
        if (w <= 0 || h <= 0 || pitch <= 0)
        {
            var template = content is { childCount: > 0 } c ? c.GetChild(0).sceneObject.name : "(none)";
            Log.Error($"ScrollRectEx {ObjectPath.Of(this)}: the item template {template} needs a positive width and height " +
                      $"and spacing that leaves it room, has {w} x {h} with spacing {sx}, {sy}");
            return false;
        }
        var view = viewSize;
        double groups;
        if (isVertical)
        {
            groups = Math.Ceiling((view.Y + sy) / (sy + h));
            m_groupSize = new Vector2(MathF.Ceiling(sx * (n - 1) + w * n), h);
        }
        else
        {
            groups = Math.Ceiling((view.X + sx) / (sx + w));
            m_groupSize = new Vector2(w, MathF.Ceiling(sy * (n - 1) + h * n));
        }
        groups = Math.Max(groups, 0) + 2 * COUNT;
        if (groups > MaxGroups)
        {
            Log.Warning($"ScrollRectEx {ObjectPath.Of(this)}: {groups} groups of {w} x {h} items would fill the viewport, {MaxGroups} are made");
            groups = MaxGroups;
        }
        m_groupCount = (int)groups;
        return true;
    }

    void InitTemplate(RectTransform first)
    {
        first.pivot = new Vector2(0, 1);
        first.anchorMin = first.anchorMax = new Vector2(0, 1);
        m_items.Add(new Slot(first));
        var parent = content!;
        for (var i = 1; i < m_groupCount * n; i++)
        {
            var copy = EngineObject.Instantiate(first.sceneObject, parent, false);
            m_items.Add(new Slot((RectTransform)copy.transform));
        }
    }

    /// <summary>Anchors the content across the viewport and at its leading edge.</summary>
    public void SetContentAnchor()
    {
        if (content is not { } c) return;
        if (isVertical)
        {
            c.pivot = new Vector2(0.5f, 1);
            c.anchorMin = new Vector2(0, 1);
            c.anchorMax = new Vector2(1, 1);
        }
        else
        {
            c.pivot = new Vector2(0, 0.5f);
            c.anchorMin = new Vector2(0, 0);
            c.anchorMax = new Vector2(0, 1);
        }
        c.anchoredPosition = Vector2.Zero;
        c.offsetMin = Vector2.Zero;
        c.offsetMax = Vector2.Zero;
    }

    // ---- geometry ----

    /// <summary>Anchored position of item <paramref name="index"/> in the content (origin top-left, y down is negative).</summary>
    public Vector2 GetPosition(int index)
    {
        var a = index / n;
        var b = index % n;
        var (w, h) = (m_itemSize.X, m_itemSize.Y);
        var (sx, sy) = (m_spacing.X, m_spacing.Y);
        var c = content?.rect.size ?? Vector2.Zero;
        return isVertical
            ? new Vector2((c.X - m_groupSize.X) * 0.5f + w * b + sx * b, h * -a + sy * -a)
            : new Vector2(w * a + sx * a, (c.Y - m_groupSize.Y) * -0.5f - h * b - sy * b);
    }

    /// <summary>Where item <paramref name="index"/> is now, relative to the viewport's top-left corner.</summary>
    public Vector2 GetLocation(int index) => (content?.anchoredPosition ?? Vector2.Zero) + GetPosition(index);

    void SetContentSize()
    {
        if (content is not { } c) return;
        var g = (int)MathF.Ceiling(m_count / (float)n);
        var length = g <= 0 ? 0 : isVertical ? m_spacing.Y * (g - 1) + m_itemSize.Y * g : m_spacing.X * (g - 1) + m_itemSize.X * g;
        var size = isVertical ? new Vector2(c.rect.width, length) : new Vector2(length, c.rect.height);
        if (m_centerShow && c.sceneObject.GetComponent<LayoutGroup>() is { } layout)
        {
            // A list shorter than the viewport takes the viewport's size and lets its layout group centre it.
            layout.enabled = length < (isVertical ? m_contentRect.Y : m_contentRect.X);
            if (layout.enabled) size = m_contentRect;
        }
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
    }

    // ---- binding ----

    void Bind(Slot slot, int index)
    {
        slot.rect.anchoredPosition = GetPosition(index);
        slot.item.name = index.ToString(CultureInfo.InvariantCulture);
        slot.index = index;
        Show(slot);
    }

    /// <summary>Shows and fills the slot when its index is an item of the data, hides it otherwise.</summary>
    void Show(Slot slot)
    {
        if (slot.index >= 0 && slot.index < m_count)
        {
            slot.item.SetActive(true);
            m_onItemUpdate?.Invoke(slot.item, slot.index);
        }
        else slot.item.SetActive(false);
    }

    /// <summary>Completes a delete animation and builds the set; recycling stays off until <see cref="EndOperation"/>.</summary>
    bool BeginOperation()
    {
        DeleteGoOn();
        m_onValueChangedEnable = false;
        return InitOnce();
    }

    void EndOperation() => m_onValueChangedEnable = true;

    /// <summary>First binding, scrolled to the start.</summary>
    public void Init(int count)
    {
        var built = BeginOperation();
        try
        {
            m_count = count;
            SetContentAnchor();
            if (!built) return;
            for (var i = 0; i < m_items.Count; i++) Bind(m_items[i], i);
            SetContentSize();
        }
        finally { EndOperation(); }
    }

    /// <summary>Re-binds for a new count, keeping the scroll position.</summary>
    public void UpdateTo(int count) => UpdateTo(count, Vector2.Zero, -1);

    /// <summary>Re-binds and scrolls so that item <paramref name="index"/> is at the viewport's top-left corner.</summary>
    public void UpdateTo(int count, int index) => UpdateTo(count, Vector2.Zero, index);

    /// <summary>Re-binds and scrolls so that item <paramref name="index"/> is at <paramref name="position"/> from the viewport's top-left corner; a negative index keeps the scroll position.</summary>
    public void UpdateTo(int count, Vector2 position, int index)
    {
        var built = BeginOperation();
        try
        {
            m_count = count;
            if (!built) return;
            SetContentSize();
            // Nothing to show, nothing to scroll to.
            if (m_count > 0) MoveContentFor(position, index);
            BindFrom(FirstGroupAt(ScrollDistance()));
        }
        finally { EndOperation(); }
    }

    void MoveContentFor(Vector2 position, int index)
    {
        var c = content!;
        var view = viewSize;
        var at = c.anchoredPosition;
        if (isVertical)
        {
            var y = index >= 0 ? position.Y - GetPosition(index).Y : at.Y;
            if (y + view.Y > c.rect.height) y = c.rect.height - view.Y;
            // A list shorter than the viewport stays at its start rather than hanging below it.
            at.Y = MathF.Max(y, 0);
        }
        else
        {
            var x = index >= 0 ? position.X - GetPosition(index).X : at.X;
            if (c.rect.width < MathF.Abs(x) + view.X) x = -(c.rect.width - view.X);
            at.X = MathF.Min(x, 0);
        }
        c.anchoredPosition = at;
    }

    /// <summary>How far the content is scrolled along the axis.</summary>
    float ScrollDistance() => content is not { } c ? 0 : isVertical ? c.anchoredPosition.Y : -c.anchoredPosition.X;

    /// <summary>The group to bind first at a scroll distance: two spare groups before the first visible one, never before the start.</summary>
    int FirstGroupAt(float distance)
    {
        var l = pitch;
        return Math.Max(0, (int)MathF.Floor((distance - 2 * l) / l));
    }

    void BindFrom(int group)
    {
        for (var i = 0; i < m_items.Count; i++) Bind(m_items[i], i + group * n);
    }

    /// <summary>Calls the callback again for every shown item.</summary>
    public void UpdateAll()
    {
        var built = BeginOperation();
        try
        {
            if (!built) return;
            foreach (var slot in m_items) Show(slot);
        }
        finally { EndOperation(); }
    }

    /// <summary>Calls the callback again for the shown item of <paramref name="index"/>.</summary>
    public void UpdateOne(int index)
    {
        var built = BeginOperation();
        try
        {
            if (!built) return;
            foreach (var slot in m_items)
            {
                if (slot.index != index || !slot.item.activeSelf) continue;
                m_onItemUpdate?.Invoke(slot.item, index);
                break;
            }
        }
        finally { EndOperation(); }
    }

    // ---- recycling ----

    void OnScrollValueChanged(Vector2 _)
    {
        if (!m_onValueChangedEnable || m_animating) return;
        Recycle();
    }

    /// <summary>Moves as many groups as the scroll needs; a jump past the whole set re-binds it where it lands.</summary>
    void Recycle()
    {
        if (!m_initComplete || m_items.Count == 0) return;
        var target = FirstGroupAt(ScrollDistance());
        if (Math.Abs(target - m_items[0].index / n) >= m_groupCount)
        {
            BindFrom(target);
            return;
        }
        for (var moves = 0; moves < m_groupCount; moves++)
        {
            if (FrontNeedsGroup()) { if (!BackToFront()) break; }
            else if (BackNeedsGroup()) { if (!FrontToBack()) break; }
            else break;
        }
    }

    /// <summary>The first item's leading edge is less than one pitch beyond the viewport's start.</summary>
    bool FrontNeedsGroup()
    {
        var first = m_items[0].rect.anchoredPosition + content!.anchoredPosition;
        return isVertical ? first.Y < m_itemSize.Y + m_spacing.Y : first.X > -(m_itemSize.X + m_spacing.X);
    }

    /// <summary>The last item's trailing edge is inside one pitch beyond the viewport's end.</summary>
    bool BackNeedsGroup()
    {
        var last = m_items[^1].rect.anchoredPosition + content!.anchoredPosition;
        var view = viewSize;
        return isVertical
            ? last.Y - m_itemSize.Y > -view.Y - (m_itemSize.Y + m_spacing.Y)
            : last.X + m_itemSize.X < view.X + (m_itemSize.X + m_spacing.X);
    }

    bool BackToFront()
    {
        var k = m_items[0].index;
        if (k <= 0) return false;
        for (var j = 1; j <= n; j++)
        {
            var slot = m_items[^1];
            m_items.RemoveAt(m_items.Count - 1);
            m_items.Insert(0, slot);
            Bind(slot, k - j);
        }
        return true;
    }

    bool FrontToBack()
    {
        var k = m_items[^1].index;
        if (k >= m_count - 1) return false;
        for (var j = 1; j <= n; j++)
        {
            var slot = m_items[0];
            m_items.RemoveAt(0);
            m_items.Add(slot);
            Bind(slot, k + j);
        }
        return true;
    }

    // ---- static layout ----

    /// <summary>Places every child of the content by its sibling index, without recycling.</summary>
    public void Location()
    {
        m_onValueChangedEnable = false;
        try
        {
            m_firstUseDone = true;
            if (content is not { } c) return;
            if (c.childCount > 0 && c.GetChild(0) is RectTransform first) m_itemSize = first.rect.size;
            if (!SetGroupCount()) return;
            SetContentAnchor();
            if (c.childCount == 0) return;
            // The first child was hidden as an item template; in a static layout it is an item like the others.
            if (m_templateHidden) { c.GetChild(0).sceneObject.SetActive(true); m_templateHidden = false; }
            for (var i = 0; i < c.childCount; i++)
                if (c.GetChild(i) is RectTransform child) child.anchoredPosition = GetPosition(i);
            m_count = c.childCount;
            SetContentSize();
        }
        finally { m_onValueChangedEnable = true; }
    }

    public void TestInit() => Init(61);
    public void TestDelete() => Delete(56);
}
