using Engine.Core;
using Engine.Scripting;
using Engine.UI;

namespace Framework.UI;

/// <summary>
/// The window base on a window template's root: the window's layer, kind, destroy and show/hide modes and
/// optional fixed sorting order, and the binding to its Lua table, whose "OnLoad", "OnAwake", "OnShow",
/// "OnUpdate", "OnHide" and "OnUnload" it calls (each as a method: the table first).
/// </summary>
public class UIBase : UIToLua
{
    UILayer m_uiLayer = UILayer.Default;
    UIType m_uiType = UIType.Window;
    UIDestroyMode m_destroyMode = UIDestroyMode.SceneChange;
    UIShowOrHideMode m_showOrHideMode = UIShowOrHideMode.Layer;
    UIState m_uiState = UIState.Hide;
#pragma warning disable CS0649 // set from the window template by the template loader
    int m_sortOrder;
#pragma warning restore CS0649
    Canvas? m_canvas;
    GraphicRaycaster? m_graphicRaycaster;
    LuaTable? m_table;
    LuaFunction? m_onShow;
    LuaFunction? m_onUpdate;
    LuaFunction? m_onHide;
    LuaFunction? m_onUnload;
    List<UISortingOrder> m_sorting = new();
    bool m_unloaded;

    public virtual UILayer uiLayer { get => m_uiLayer; set => m_uiLayer = value; }
    public virtual UIType uiType { get => m_uiType; set => m_uiType = value; }
    public virtual UIDestroyMode destroyMode { get => m_destroyMode; set => m_destroyMode = value; }
    public UIShowOrHideMode showOrHideMode { get => m_showOrHideMode; set => m_showOrHideMode = value; }
    public UIState uiState => m_uiState;

    /// <summary>The canvas's current sorting order.</summary>
    public int sortingOrder => m_canvas != null ? m_canvas.sortingOrder : GetComponent<Canvas>()?.sortingOrder ?? 0;

    /// <summary>The window's Lua table once bound.</summary>
    public LuaTable? table => m_table;

    protected override void Awake() => sceneObject.SetActive(true);

    // A window base the manager never loaded has nothing to drive.
    protected override void Start()
    {
        if (m_table == null) enabled = false;
    }

    /// <summary>The component of kind T on the window's object, added when missing.</summary>
    // Scripts name component types as text: GetComponent('Name'), then AddComponent('Name').
    [ScriptHidden]
    public T AddComponent<T>() where T : Component, new() => GetComponent<T>() ?? sceneObject.AddComponent<T>();

    /// <summary>A new array: the script table, then every argument.</summary>
    public object?[] GetArgs(object?[]? args)
    {
        args ??= UIManager.EMPTYOBJECTARRAY;
        var result = new object?[args.Length + 1];
        result[0] = m_table;
        args.CopyTo(result, 1);
        return result;
    }

    public virtual void OnLoad()
    {
        m_canvas = AddComponent<Canvas>();
        m_graphicRaycaster = AddComponent<GraphicRaycaster>();
        m_table = GetScriptTable();
        if (m_table == null) return; // logged by the binding
        CallMethod(m_table.GetFunction("OnLoad"), "OnLoad", UIManager.EMPTYOBJECTARRAY);
        m_onShow = m_table.GetFunction("OnShow");
        m_onUpdate = m_table.GetFunction("OnUpdate");
        m_onHide = m_table.GetFunction("OnHide");
        m_onUnload = m_table.GetFunction("OnUnload");
        CallMethod(m_table.GetFunction("OnAwake"), "OnAwake", UIManager.EMPTYOBJECTARRAY);
    }

    public virtual void OnShow(object?[]? args)
    {
        m_uiState = UIState.Show;
        SetVisible(true);
        CallKept(m_onShow, "OnShow", args);
    }

    public virtual void OnUpdate(object?[]? args) => CallKept(m_onUpdate, "OnUpdate", args);

    public virtual void OnHide()
    {
        m_uiState = UIState.Hide;
        SetVisible(false);
        CallKept(m_onHide, "OnHide", UIManager.EMPTYOBJECTARRAY);
    }

    public virtual void OnUnload()
    {
        CallKept(m_onUnload, "OnUnload", UIManager.EMPTYOBJECTARRAY);
        m_onShow = m_onUpdate = m_onHide = m_onUnload = null;
        m_unloaded = true;
    }

    /// <summary>Hides a window that was never shown, without telling its script (it was hidden while loading).</summary>
    internal void HideWithoutScript()
    {
        m_uiState = UIState.Hide;
        SetVisible(false);
    }

    void SetVisible(bool visible)
    {
        if (m_showOrHideMode == UIShowOrHideMode.Layer) sceneObject.layer = visible ? Layers.UI : Layers.Hide;
        else sceneObject.SetActive(visible);
    }

    /// <summary>Sorts the window on its own at <paramref name="sortingOrder"/>, or at its fixed order when it has one.</summary>
    public void SetSortingOrder(int sortingOrder)
    {
        var canvas = m_canvas ??= AddComponent<Canvas>();
        canvas.overrideSorting = true;
        var order = m_sortOrder > 0 ? m_sortOrder : sortingOrder;
        canvas.sortingOrder = order;
        OnSortingOrderChange(order);
    }

    public void OnSortingOrderChange(int newOrder)
    {
        for (var i = 0; i < m_sorting.Count; i++)
            if (Exists(m_sorting[i])) m_sorting[i].SetSortingOrder(newOrder);
    }

    public void AddSortingOrder(UISortingOrder order)
    {
        if (!m_sorting.Contains(order)) m_sorting.Add(order);
    }

    void CallMethod(LuaFunction? function, string functionName, object?[] args)
    {
        if (function == null) throw new LuaException($"UI: {name}'s script has no function '{functionName}'.");
        Call(function, args);
    }

    // The kept functions are gone once the window is unloaded; a call after that is the caller's mistake, not the script's.
    void CallKept(LuaFunction? function, string functionName, object?[]? args)
    {
        if (m_table == null || m_unloaded)
        {
            Log.Error($"UI: {name} {(m_table == null ? "has no script table" : "is unloaded")}; {functionName} skipped.");
            return;
        }
        CallMethod(function, functionName, args ?? UIManager.EMPTYOBJECTARRAY);
    }

    void Call(LuaFunction function, object?[] args)
    {
        // The table and up to fifteen arguments go straight onto the Lua stack; more take the array form.
        if (args.Length > 15)
        {
            function.Call(GetArgs(args));
            return;
        }
        var call = function.Begin().PushValue(m_table);
        foreach (var a in args) call = call.PushValue(a);
        call.Invoke();
    }
}
