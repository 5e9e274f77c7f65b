using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework;

/// <summary>Scroll axis of a grid list: the direction its lines are filled in.</summary>
public enum Axis
{
    Horizontal = 1,
    Vertical = 2,
}

/// <summary>
/// A list of any length in a scroll view that keeps only the cards the viewport can show. Cards that scroll
/// out are deactivated and reused for the items that scroll in; binding a card calls <see cref="updateCallBack"/>
/// with the item's 1-based index and the card. The variants supply the geometry.
/// </summary>
public class ScrollPool : Behaviour
{
    /// <summary>Margins inside the content, in canvas units.</summary>
    public struct Padding
    {
        public int left, right, top, bottom;
    }

    SceneObject? m_scrollRect;
    SceneObject? m_scrollList;
    SceneObject? m_prefab;
    Padding m_padding;
    float m_locationOffset;
    Vector2 m_cardSize;
    [NonSerialized] Action<int, SceneObject>? m_updateCallBack;

    [NonSerialized] readonly List<SceneObject> m_pool = new();
    [NonSerialized] readonly Dictionary<int, SceneObject> m_curCards = new();
    [NonSerialized] readonly List<int> m_releasing = new();
    [NonSerialized] int m_curStartIndex = 1;
    [NonSerialized] int m_userTargetIndex;
    [NonSerialized] int m_dataNum;
    [NonSerialized] int m_poolSize;
    [NonSerialized] bool m_readyBase, m_readyStart, m_readyData;
    [NonSerialized] Action? m_userInitFinishCb;
    [NonSerialized] ScrollRect? m_scroll;
    [NonSerialized] Action<Vector2>? m_onScroll;
    // A callback that starts the list anew while cards are being bound waits for the pass to end.
    [NonSerialized] bool m_binding;
    [NonSerialized] (int objNum, int targetIndex)? m_deferredInit;

    /// <summary>The object carrying the scroll view; its rectangle is the viewport.</summary>
    public SceneObject? scrollRect { get => m_scrollRect; set => m_scrollRect = value; }
    /// <summary>The scroll view's content; cards are its children.</summary>
    public SceneObject? scrollList { get => m_scrollList; set => m_scrollList = value; }
    /// <summary>The card placed under the content in the template; it becomes the first pooled card.</summary>
    public SceneObject? prefab { get => m_prefab; set => m_prefab = value; }
    public Padding padding { get => m_padding; set => m_padding = value; }
    /// <summary>Added to the scroll position computed for a jump to an item.</summary>
    public float locationOffset { get => m_locationOffset; set => m_locationOffset = value; }
    /// <summary>Card width and height, read from the template card at every re-initialisation.</summary>
    public Vector2 cardSize { get => m_cardSize; set => m_cardSize = value; }
    public Action<int, SceneObject>? updateCallBack { get => m_updateCallBack; set => m_updateCallBack = value; }
    public ScrollRect? Scroll { get => m_scroll; set => m_scroll = value; }

    public int dataNum => m_dataNum;
    public int poolSize => m_poolSize;
    public int curStartIndex => m_curStartIndex;
    internal IReadOnlyDictionary<int, SceneObject> curCards => m_curCards;
    internal IReadOnlyList<SceneObject> pool => m_pool;

    protected RectTransform? viewRect => m_scrollRect?.transform as RectTransform;
    protected RectTransform? content => m_scrollList?.transform as RectTransform;
    protected float viewWidth => viewRect?.rect.width ?? 0;
    protected float viewHeight => viewRect?.rect.height ?? 0;
    /// <summary>Gaps between cards along x and y; a card plus its gap must be longer than zero.</summary>
    protected virtual Vector2 gaps => Vector2.Zero;

    protected override void Awake() => AttachScroll();

    protected override void OnEnable()
    {
        // A list added from a script has no settings yet; its first InitPool reads them.
        if (m_readyBase || !Exists(m_scrollList) || !Exists(m_prefab)) return;
        ReInit();
        DoInit();
    }

    void AttachScroll()
    {
        if (m_scroll == null && Exists(m_scrollRect)) m_scroll = m_scrollRect!.GetComponent<ScrollRect>();
        if (m_scroll == null) return;
        m_onScroll ??= OnScrollValueChanged;
        m_scroll.onValueChanged.RemoveListener(m_onScroll);
        m_scroll.onValueChanged.AddListener(m_onScroll);
    }

    // ---- script-facing ----

    public void SetUpdateCallBack(Action<int, SceneObject>? callBack) => m_updateCallBack = callBack;

    public void OnInitFinish(Action? callback) => m_userInitFinishCb = callback;

    public void InitPool(int objNum) => InitPool(objNum, 0);

    /// <summary>Gives the number of items and an item to show (0 keeps the scroll position), and binds the visible cards.</summary>
    public void InitPool(int objNum, int targetIndex)
    {
        if (m_binding) { m_deferredInit = (objNum, targetIndex); return; }
        ReleaseAll();
        m_userTargetIndex = targetIndex;
        m_dataNum = objNum;
        m_readyData = true;
        if (!m_readyBase)
        {
            if (!sceneObject.activeInHierarchy) return;
            ReInit();
        }
        DoInit();
    }

    /// <summary>Makes the next InitPool or activation read the settings again; the list stops following its scroll view until then.</summary>
    public void ReloadConfig()
    {
        m_readyBase = false;
        if (m_scroll != null && m_onScroll != null) m_scroll.onValueChanged.RemoveListener(m_onScroll);
    }

    /// <summary>Reads the settings: content pivot, scroll to the start, card size from the template card.</summary>
    public void ReInit()
    {
        var problem = SettingsProblem();
        if (problem != null)
        {
            Log.Error($"ScrollPool {ObjectPath.Of(this)}: {problem}");
            return;
        }
        m_readyBase = true;
        AttachScroll();
        SetListPivot();
        SetListAtIndex(1);
        var card = (RectTransform)m_prefab!.transform;
        m_cardSize = card.rect.size;
        card.pivot = new Vector2(0, 1);
        if (!m_readyStart)
        {
            m_prefab.SetActive(false);
            m_pool.Add(m_prefab);
        }
        m_readyStart = true;
    }

    string? SettingsProblem()
    {
        if (viewRect == null) return "scrollRect is not set to an object with a rect transform";
        if (content == null) return "scrollList is not set to an object with a rect transform";
        if (!Exists(m_prefab) || m_prefab!.transform is not RectTransform card) return "prefab is not set to a card with a rect transform";
        var size = card.rect.size;
        var pitch = size + gaps;
        if (size.X <= 0 || size.Y <= 0 || pitch.X <= 0 || pitch.Y <= 0)
            return $"card {m_prefab.name} needs a positive size and spacing that leaves it room, has {size.X} x {size.Y} with gaps {gaps.X}, {gaps.Y}";
        return null;
    }

    public void SetListAtIndex(int index)
    {
        if (index == 0 || content is not { } c) return;
        c.anchoredPosition = GetTargetPos(index);
    }

    public void SetPadding(int left, int right, int top, int bottom) =>
        m_padding = new Padding { left = left, right = right, top = top, bottom = bottom };

    /// <summary>The item indices the current start index and pool size cover.</summary>
    public int[] GetCurView()
    {
        var count = m_poolSize < m_dataNum ? m_poolSize : Math.Max(m_dataNum, 0);
        var first = m_poolSize < m_dataNum ? m_curStartIndex : 1;
        var view = new int[count];
        for (var i = 0; i < count; i++) view[i] = first + i;
        return view;
    }

    // ---- geometry, supplied by the variants ----

    public virtual void SetListPivot() { }
    public virtual Vector2 GetTargetPos(int index) => Vector2.Zero;
    public virtual void InitListSize(int num) { }
    public virtual int GetStartIndex() => 1;
    public virtual void InitCardPosAndName(int index, SceneObject card) { }
    public virtual int GetMaxPoolSize() => 1;

    // ---- binding ----

    void DoInit()
    {
        if (!m_readyBase || !m_readyStart || !m_readyData) return;
        m_poolSize = GetMaxPoolSize();
        InitListSize(m_dataNum);
        SetListAtIndex(m_userTargetIndex);
        m_curStartIndex = GetViewStartIndex();
        if (m_updateCallBack == null)
            Log.Error($"ScrollPool {ObjectPath.Of(this)}: InitPool before SetUpdateCallBack; no card is bound");
        m_binding = true;
        try { BindView(); }
        finally { EndBinding(); }
        m_userInitFinishCb?.Invoke();
    }

    void EndBinding()
    {
        m_binding = false;
        if (m_deferredInit is not { } next) return;
        m_deferredInit = null;
        InitPool(next.objNum, next.targetIndex);
    }

    void BindView()
    {
        if (m_poolSize < m_dataNum)
            for (var i = 0; i < m_poolSize; i++) InitCard(m_curStartIndex + i);
        else
            for (var i = 1; i <= m_dataNum; i++) InitCard(i);
    }

    /// <summary>The first index to show: the variant's start index, kept so that the last card is the last item.</summary>
    int GetViewStartIndex()
    {
        var g = GetStartIndex();
        var m = m_dataNum - m_poolSize + 1;
        var start = g > m ? m : g;
        return start > 1 ? start : 1;
    }

    void InitCard(int index)
    {
        // Without a callback a card would show a template's placeholder content as if it were an item.
        if (m_updateCallBack == null) return;
        if (!m_curCards.TryGetValue(index, out var card))
        {
            if (m_pool.Count > 0)
            {
                card = m_pool[0];
                m_pool.RemoveAt(0);
            }
            else card = EngineObject.Instantiate(m_prefab!, m_scrollList!.transform, false);
            m_curCards[index] = card;
            if (card.transform is RectTransform rt)
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
                rt.sizeDelta = m_cardSize;
            }
        }
        InitCardPosAndName(index, card);
        card.transform.SetSiblingIndex(index - m_curStartIndex);
        card.SetActive(true);
        m_updateCallBack(index, card);
    }

    void ReleaseCard(int index)
    {
        if (!m_curCards.Remove(index, out var card)) return;
        card.SetActive(false);
        m_pool.Add(card);
    }

    void ReleaseAll()
    {
        m_releasing.Clear();
        foreach (var index in m_curCards.Keys) m_releasing.Add(index);
        m_releasing.Sort();
        foreach (var index in m_releasing) ReleaseCard(index);
    }

    void OnScrollValueChanged(Vector2 _)
    {
        if (!m_readyBase || m_poolSize >= m_dataNum || m_binding) return;
        var target = GetViewStartIndex();
        if (target == m_curStartIndex) return;
        m_binding = true;
        try
        {
            if (Math.Abs(target - m_curStartIndex) >= m_poolSize)
            {
                // A jump past the whole pool binds the new view once instead of walking every item in between.
                ReleaseAll();
                m_curStartIndex = target;
                BindView();
                return;
            }
            while (m_curStartIndex > target)
            {
                ReleaseCard(m_curStartIndex + m_poolSize - 1);
                m_curStartIndex--;
                InitCard(m_curStartIndex);
            }
            while (m_curStartIndex < target)
            {
                ReleaseCard(m_curStartIndex);
                m_curStartIndex++;
                InitCard(m_curStartIndex + m_poolSize - 1);
            }
        }
        finally { EndBinding(); }
    }
}
