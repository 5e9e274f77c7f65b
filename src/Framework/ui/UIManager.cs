using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Framework.Asset;
using Framework.Pool;
using Framework.Singleton;

namespace Framework.UI;

/// <summary>
/// Shows, hides, stacks and destroys the game's windows by name. A window is the template
/// "res/ui/prefab/NAME.prefab" with a <see cref="UIBase"/> on its root; it is placed under the parent of
/// its layer and sorted at layer × 2000 + position × 200 among the shown windows of that layer. Full-screen
/// windows form a history that hiding walks back; popup dialogs get a dimming cover that closes them.
/// </summary>
public sealed partial class UIManager : ComponentSingleton<UIManager>
{
    public static readonly object?[] EMPTYOBJECTARRAY = Array.Empty<object?>();

    const string CoverName = "COVER-MASK[AUTOBORN]";
    const string RefreshRoutine = "RefreshAllText";

    // List views inside popups bring their own backdrop.
    static readonly string[] g_uncoveredNames =
        { "BattleListView", "FriendListView", "MainListView", "RecordListView", "ShopListView", "RankListView" };

    static int g_loadSerial;

#pragma warning disable CS0649 // set from the boot scene by the template loader
    Camera? m_uiCamera;
    RectTransform? m_uiRoot;
    RectTransform? m_background;
    RectTransform? m_default;
    RectTransform? m_popup;
    RectTransform? m_top;
#pragma warning restore CS0649
    RectTransform?[] m_uiParent = new RectTransform?[4];
    Stack<UIWindowData> m_windowStack = new(8);
    Dictionary<string, UIData> m_data = new(32, StringComparer.Ordinal);
    Pool<UIWindowData> m_windowPool = null!;
    Pool<UIData> m_pool = null!;
    UIWindowData? m_uIData;
    readonly Wait m_waitForEndOfFrame = Wait.EndOfFrame;
    readonly List<UIData> m_scratch = new();
    Font? m_font;

    public Camera? uiCamera => m_uiCamera;
    public RectTransform? uiRoot => m_uiRoot;

    /// <summary>The full-screen history, newest first.</summary>
    internal IEnumerable<UIWindowData> history => m_windowStack;

    /// <summary>The font text widgets take.</summary>
    public Font? font { get => m_font; set => m_font = value; }

    public override void Create()
    {
        base.Create();
        m_windowStack = new Stack<UIWindowData>(8);
        m_data = new Dictionary<string, UIData>(32, StringComparer.Ordinal);
        m_windowPool = PoolManager.instance.Get<Pool<UIWindowData>>();
        m_pool = PoolManager.instance.Get<Pool<UIData>>();
        m_uiParent = new[] { m_background, m_default, m_popup, m_top };
        for (var i = 0; i < m_uiParent.Length; i++)
            if (m_uiParent[i] == null) Log.Error($"UIManager: the scene sets no parent for the {(UILayer)i} layer; its windows cannot be shown.");
    }

    public UIData? GetUI(string name) => !string.IsNullOrEmpty(name) && m_data.TryGetValue(name, out var d) ? d : null;

    public bool IsShow(string name) =>
        GetUI(name) is { show: true, uiBase: { } b } && Exists(b) && b.uiState == Framework.UI.UIState.Show;

    public UIBase? GetUIBase(string name) => GetUI(name)?.uiBase;

    public void ShowUI(string name, params object?[] args) => ShowUI(name, false, null, args);

    public void ShowUIImmediate(string name, params object?[] args) => ShowUI(name, true, null, args);

    /// <summary>
    /// Shows the window <paramref name="name"/>, loading it first when it has no record; <paramref name="complete"/>
    /// runs once it is shown. With <paramref name="immediate"/> the load is synchronous and the window is shown before this returns.
    /// </summary>
    public void ShowUI(string name, bool immediate, Action? complete, params object?[] args)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error(string.Format("UI: {0} is null or empty!", name));
            return;
        }
        args ??= EMPTYOBJECTARRAY;
        if (m_data.TryGetValue(name, out var data))
        {
            data.show = true;
            data.args = args;
            if (data.uIState == UIState.Complete)
            {
                ShowUI(data);
                complete?.Invoke();
            }
            // Still loading: the load under way shows it with these arguments, then calls every waiting completion.
            else if (complete != null) data.AddWaiting(complete);
            return;
        }

        Load(name, immediate, complete, args);
    }

    // Kept apart from ShowUI: the load callback's captures would otherwise be allocated on every show.
    void Load(string name, bool immediate, Action? complete, object?[] args)
    {
        var data = m_pool.Get();
        data.name = name;
        data.show = true;
        data.args = args;
        data.uIState = UIState.Loading;
        var serial = data.loadSerial = ++g_loadSerial;
        if (complete != null) data.AddWaiting(complete);
        m_data.Add(name, data);
        var handle = AssetManager.instance.LoadUI(name, (ok, loaded) =>
        {
            if (immediate) Place(data, serial, ok, loaded);
            else WaitForEndOfFrame(() => Place(data, serial, ok, loaded));
        }, !immediate);
        // A synchronous load has already placed the window, or released the record when it failed.
        if (data.loadSerial == serial && data.asyncAsset == null) data.asyncAsset = handle;
    }

    bool IsCurrent(UIData data, int serial) =>
        data.loadSerial == serial && m_data.TryGetValue(data.name, out var r) && ReferenceEquals(r, data);

    /// <summary>The end of a load: the window is instantiated under its layer, bound to its script and shown.</summary>
    void Place(UIData data, int serial, bool ok, AsyncAsset handle)
    {
        var assets = AssetManager.instance;
        if (!IsCurrent(data, serial))
        {
            // Destroyed or hidden-all while loading: nothing is made, the bundle is let go.
            assets.UnloadAsset(handle, true);
            return;
        }
        if (!ok)
        {
            Log.Error(string.Format("UI: {0} load fail!", handle.assetName));
            Fail(data, handle, null);
            return;
        }
        // Made under its layer parent straight away: a window canvas that woke up as a root canvas would be
        // fitted to the screen (anchors, pivot, size) before it could be parented.
        var template = handle.mainAsset as SceneObject;
        var layer = template?.GetComponent<UIBase>()?.uiLayer;
        var parent = layer is { } l && (int)l is >= 0 and < 4 ? m_uiParent[(int)l] : null;
        var go = template == null ? null : Instantiate(template, Exists(parent) ? parent : null, false);
        if (go == null)
        {
            Log.Error(string.Format("UI: {0} instantiate fail!", handle.assetName));
            Fail(data, handle, null);
            return;
        }
        go.name = go.name.Replace("(Clone)", "");
        var uiBase = go.GetComponent<UIBase>();
        if (uiBase == null)
        {
            Log.Error(string.Format("UI: {0} 'UIBase' is not find!", go.name));
            Fail(data, handle, go);
            return;
        }
        if (!Exists(parent))
        {
            Log.Error($"UI: {go.name} has layer {uiBase.uiLayer}, which has no parent in the scene");
            Fail(data, handle, go);
            return;
        }
        var t = go.transform;
        t.SetParent(parent, false);
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
        t.localRotation = Quaternion.Identity;
        if (t is RectTransform rt)
        {
            rt.offsetMin = new Vector2(-1f, -1f);
            rt.offsetMax = new Vector2(1f, 1f);
        }
        data.uiBase = uiBase;
        data.uIState = UIState.Complete;
        data.asyncAsset = handle;
        uiBase.OnLoad();

        if (!data.show)
        {
            // Hidden while it loaded: it arrives hidden, or is destroyed at once when hiding destroys it.
            if (uiBase.destroyMode == UIDestroyMode.Hide) DestroyUI(data);
            else uiBase.HideWithoutScript();
            return;
        }
        ShowUI(data);
        data.RunWaiting();
    }

    // A load that gave no window: the record goes, so that a later ShowUI tries again.
    void Fail(UIData data, AsyncAsset handle, SceneObject? instance)
    {
        if (instance != null) Destroy(instance);
        AssetManager.instance.UnloadAsset(handle, true);
        Forget(data);
    }

    void Forget(UIData data)
    {
        if (m_data.TryGetValue(data.name, out var r) && ReferenceEquals(r, data)) m_data.Remove(data.name);
        data.Clear();
        m_pool.Release(data);
    }

    /// <summary>Places a loaded window last in its layer, sorts the layer's shown windows and shows it.</summary>
    public void ShowUI(UIData data)
    {
        var uiBase = data.uiBase;
        if (!Exists(uiBase)) return;
        if (uiBase!.uiType == UIType.Window)
        {
            var current = m_uIData;
            if (current != null && current.name != data.name)
            {
                if (current.data != null)
                {
                    current.data.show = false;
                    HideUI(current.data);
                }
                current.data = null;
                m_windowStack.Push(current);
            }
            else if (current != null) Release(current);
            var entry = m_windowPool.Get();
            entry.name = data.name;
            entry.data = data;
            m_uIData = entry;
        }
        else if (uiBase.uiLayer == UILayer.Popup && !IsUncovered(data.name) && !HasCover(uiBase.transform))
        {
            AddCover(uiBase, data.name);
        }

        var parent = uiBase.transform.parent;
        if (parent == null) return;
        uiBase.transform.SetAsLastSibling();
        var order = (int)uiBase.uiLayer * Const.UI_START_SORTINGORDER;
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i).sceneObject.GetComponent<UIBase>();
            if (child == null) continue;
            if (ReferenceEquals(child, uiBase))
            {
                child.SetSortingOrder(order);
                order += Const.UI_INTERVAL_SORTINGORDER;
                if (child.uiState == Framework.UI.UIState.Hide) child.OnShow(data.args);
                else child.OnUpdate(data.args);
            }
            else if (child.uiState == Framework.UI.UIState.Show)
            {
                child.SetSortingOrder(order);
                order += Const.UI_INTERVAL_SORTINGORDER;
            }
        }
    }

    static bool IsUncovered(string name)
    {
        foreach (var n in g_uncoveredNames)
            if (name.Contains(n, StringComparison.Ordinal)) return true;
        return false;
    }

    static bool HasCover(Transform window)
    {
        for (var i = 0; i < window.childCount; i++)
            if (window.GetChild(i).sceneObject.name == CoverName) return true;
        return false;
    }

    /// <summary>A dimming cover behind a popup's content; a tap on it hides the popup like <see cref="HideUI(string)"/>.</summary>
    void AddCover(UIBase window, string windowName)
    {
        var cover = new SceneObject(CoverName) { layer = Layers.UI };
        var rt = cover.AddComponent<RectTransform>();
        rt.SetParent(window.transform, false);
        rt.SetAsFirstSibling();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        var image = cover.AddComponent<ImageEx>();
        image.color = new Color(0f, 0f, 0f, 0.7f);
        var button = cover.AddComponent<ButtonEx>();
        button.transition = Selectable.Transition.None;
        button.onClick.RemoveAllListeners();
        // Through the manager, so the record forgets the window and its destroy mode applies.
        button.onClick.AddListener(() => HideUI(windowName));
    }

    /// <summary>Hides a window by name; the current full-screen window gives way to the previous one in the history.</summary>
    public void HideUI(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error(string.Format("UI: {0} is null or empty!", name));
            return;
        }
        if (!m_data.TryGetValue(name, out var data)) return;
        if (m_uIData != null && ReferenceEquals(m_uIData.data, data))
        {
            Release(m_uIData);
            m_uIData = null;
            if (m_windowStack.Count > 0)
            {
                ReturnToPrevious(data);
                return;
            }
        }
        data.show = false;
        HideUI(data);
    }

    /// <summary>Hides one window; a window whose destroy mode is <see cref="UIDestroyMode.Hide"/> is destroyed too.</summary>
    public void HideUI(UIData data)
    {
        var uiBase = data.uiBase;
        if (uiBase == null)
        {
            // Still loading: it arrives hidden.
            data.show = false;
            return;
        }
        if (uiBase.uiState == Framework.UI.UIState.Hide) return;
        uiBase.OnHide();
        if (uiBase.destroyMode == UIDestroyMode.Hide) DestroyUI(data);
    }

    /// <summary>Destroys one window, lets its bundle go and forgets its record; a window still loading is dropped when it lands.</summary>
    public void DestroyUI(UIData data)
    {
        if (!m_data.TryGetValue(data.name, out var r) || !ReferenceEquals(r, data)) return;
        var uiBase = data.uiBase;
        if (uiBase != null)
        {
            uiBase.OnUnload();
            Destroy(uiBase.sceneObject);
        }
        AssetManager.instance.UnloadAsset(data.asyncAsset, true);
        Forget(data);
    }

    /// <summary>Hides (and with <paramref name="destroy"/> destroys) every window and forgets the history.</summary>
    public void HideAllUI(bool destroy)
    {
        m_scratch.Clear();
        m_scratch.AddRange(m_data.Values);
        foreach (var data in m_scratch)
        {
            var uiBase = data.uiBase;
            if (uiBase == null) data.show = false; // still loading: it arrives hidden
            else if (uiBase.uiState == Framework.UI.UIState.Show) uiBase.OnHide();
        }
        if (destroy)
            foreach (var data in m_scratch) DestroyUI(data);
        m_scratch.Clear();
        if (m_uIData != null) Release(m_uIData);
        m_uIData = null;
        RemoveAllWindowStackData();
    }

    /// <summary>Switches all UI input on or off.</summary>
    public void SetEventSystemEnable(bool enabled)
    {
        if (EventSystem.current is { } es) es.enabled = enabled;
    }

    /// <summary>Calls <paramref name="action"/> at the end of the current frame.</summary>
    public void WaitForEndOfFrame(Action action) => StartRoutine(EndOfFrame(action));

    IEnumerator EndOfFrame(Action action)
    {
        yield return m_waitForEndOfFrame;
        action();
    }
}
