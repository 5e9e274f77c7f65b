using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

// Scene objects, event triggers and sorting orders.
public static partial class LuaHelper
{
    /// <summary>Whether the object is absent; a destroyed object counts as absent.</summary>
    public static bool IsNull(EngineObject? obj) => !EngineObject.Exists(obj);

    public static bool IsNotNull(EngineObject? obj) => EngineObject.Exists(obj);

    /// <summary>A copy of <paramref name="go"/> (a new empty object when it is absent), named and placed under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject? go, string? name, Transform? parent, bool worldPositionStays)
    {
        var hasParent = EngineObject.Exists(parent);
        SceneObject copy;
        if (EngineObject.Exists(go)) copy = EngineObject.Instantiate(go!, hasParent ? parent : null, worldPositionStays);
        else
        {
            copy = new SceneObject();
            if (hasParent) copy.transform.SetParent(parent, worldPositionStays);
        }
        if (!string.IsNullOrWhiteSpace(name)) copy.name = name;
        return copy;
    }

    /// <summary>
    /// Names <paramref name="go"/> and puts it under <paramref name="parent"/> (a root object when absent); its
    /// local position goes to zero unless the world position stays, its rotation and scale always reset.
    /// </summary>
    public static void EntityIdentity(SceneObject go, string? name, Transform? parent, bool worldPositionStays)
    {
        Required(go, nameof(EntityIdentity));
        if (!string.IsNullOrWhiteSpace(name)) go.name = name;
        var t = go.transform;
        t.SetParent(EngineObject.Exists(parent) ? parent : null, worldPositionStays);
        if (!worldPositionStays) t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
    }

    public static void Destroy(EngineObject? obj) => EngineObject.Destroy(obj);

    public static void DestroyImmediate(EngineObject? obj) => EngineObject.DestroyImmediate(obj);

    public static void DontDestroyOnLoad(SceneObject? go)
    {
        if (EngineObject.Exists(go)) go!.MarkSurvive();
    }

    /// <summary>Destroys the component named <paramref name="type"/> on <paramref name="go"/> when both exist.</summary>
    public static void TryDestroyComponent(SceneObject? go, string type)
    {
        if (!EngineObject.Exists(go) || string.IsNullOrEmpty(type)) return;
        if (go!.GetComponent(type) is { } c) EngineObject.Destroy(c);
    }

    /// <summary>
    /// Puts <paramref name="target"/> and everything under it on the named layer. The name is resolved before
    /// anything changes, so an unknown one leaves the whole tree as it was.
    /// </summary>
    public static void ChangeLayer(SceneObject? target, string layerName)
    {
        if (!EngineObject.Exists(target)) return;
        var layer = Layers.NameToLayer(layerName);
        if (layer < 0) throw new ArgumentException($"ChangeLayer: there is no layer named '{layerName}' (on {target!.name}).", nameof(layerName));
        var pending = new Stack<Transform>();
        pending.Push(target!.transform);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            t.sceneObject.layer = layer;
            for (var i = 0; i < t.childCount; i++) pending.Push(t.GetChild(i));
        }
    }

    /// <summary>Appends an entry for <paramref name="type"/> whose one listener is <paramref name="callback"/>, adding the trigger when missing.</summary>
    public static void AddEventTrigger(SceneObject go, EventTriggerType type, Action<BaseEventData> callback)
    {
        Required(go, nameof(AddEventTrigger));
        var trigger = go.GetComponent<EventTrigger>() ?? go.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { eventID = type };
        entry.callback.AddListener(callback);
        trigger.triggers.Add(entry);
    }

    public static void RemoveEventTrigger(SceneObject go, EventTriggerType type)
    {
        Required(go, nameof(RemoveEventTrigger));
        if (go.GetComponent<EventTrigger>() is not { } trigger) return;
        for (var i = trigger.triggers.Count - 1; i >= 0; i--)
            if (trigger.triggers[i].eventID == type) trigger.triggers.RemoveAt(i);
    }

    public static void RemoveAllEventTrigger(SceneObject go)
    {
        Required(go, nameof(RemoveAllEventTrigger));
        go.GetComponent<EventTrigger>()?.triggers.Clear();
    }

    /// <summary>The sorting order of every renderer under <paramref name="go"/>, inactive ones included.</summary>
    public static void SetParticleSortingOrder(SceneObject? go, int order)
    {
        if (!EngineObject.Exists(go)) return;
        foreach (var r in go!.GetComponentsInChildren<Renderer>(true)) r.sortingOrder = order;
    }

    public static void SetMorduSortingOrder(SceneObject? go, int order) => SetParticleSortingOrder(go, order);

    /// <summary>Every canvas under <paramref name="go"/>, inactive ones included, sorts on its own at <paramref name="order"/>.</summary>
    public static void SetUISortingOrder(SceneObject go, int order)
    {
        Required(go, nameof(SetUISortingOrder));
        foreach (var c in go.GetComponentsInChildren<Canvas>(true))
        {
            c.overrideSorting = true;
            c.sortingOrder = order;
        }
    }

    /// <summary>Gives <paramref name="go"/> a canvas of its own sorted at <paramref name="order"/>, and a raycaster when asked.</summary>
    public static void TrySetUISortingOrder(SceneObject go, int order, bool raycaster = false)
    {
        Required(go, nameof(TrySetUISortingOrder));
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = order;
        if (raycaster && go.GetComponent<GraphicRaycaster>() == null) go.AddComponent<GraphicRaycaster>();
    }

    public static void TryDelUISortingOrder(SceneObject go)
    {
        Required(go, nameof(TryDelUISortingOrder));
        EngineObject.DestroyImmediate(go.GetComponent<GraphicRaycaster>());
        EngineObject.DestroyImmediate(go.GetComponent<Canvas>());
    }

    static void Required(EngineObject? obj, string member)
    {
        if (!EngineObject.Exists(obj)) throw new NullReferenceException($"{member}: the scene object is absent.");
    }
}
