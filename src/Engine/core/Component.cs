namespace Engine.Core;

/// <summary>A part of a scene object. Plain components have no life-cycle hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    SceneObject? m_sceneObject;

    public SceneObject sceneObject => m_sceneObject ?? throw new InvalidOperationException("The component is not attached.");
    public Transform transform => sceneObject.transform;
    public new string name { get => sceneObject.name; set => sceneObject.name = value; }
    public string tag { get => sceneObject.tag; set => sceneObject.tag = value; }

    internal void Attach(SceneObject owner)
    {
        m_sceneObject = owner;
        base.name = owner.name;
    }

    /// <summary>Runs once right after the component is added to its object.</summary>
    internal virtual void OnAttached() { }
    internal virtual void OnObjectActivated() { }
    internal virtual void OnObjectDeactivated() { }

    /// <summary>Destruction started by the owning object: no need to detach from it.</summary>
    internal void DestroyFromObject()
    {
        if (IsDestroyed) return;
        fromObject = true;
        DestroyNow();
    }

    bool fromObject;

    protected override void OnDestroying()
    {
        BeforeDestroy();
        if (!fromObject && m_sceneObject != null && this is not Transform) m_sceneObject.RemoveComponent(this);
    }

    /// <summary>Engine-side tear-down before the object is marked destroyed.</summary>
    internal virtual void BeforeDestroy() { }

    [ScriptHidden]
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    [ScriptHidden]
    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);
    public Component? GetComponent(string typeName) => sceneObject.GetComponent(typeName);
    [ScriptHidden]
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    [ScriptHidden]
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    [ScriptHidden]
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();
    [ScriptHidden]
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    [ScriptHidden]
    public void SendMessage(string method, object? arg = null) => sceneObject.SendMessage(method, arg);
}
