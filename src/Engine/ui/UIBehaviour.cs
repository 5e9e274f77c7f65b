namespace Engine.UI;

using Engine.Core;

/// <summary>Base of the UI components: hooks the rect layout and the canvas hierarchy call.</summary>
public abstract class UIBehaviour : Behaviour
{
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>Enabled and on an active object.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>The size or pivot of this object's rectangle changed.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>This object or an ancestor got a new parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>A canvas above this object was enabled, disabled or changed its sorting.</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    /// <summary>A canvas group above this object changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }

    /// <summary>Calls <paramref name="call"/> on every UI behaviour of the object and its descendants.</summary>
    internal static void Broadcast(Transform t, Action<UIBehaviour> call, bool includeChildren = true)
    {
        var list = t.sceneObject.componentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is UIBehaviour b && !b.IsDestroyed) call(b);
        if (!includeChildren) return;
        for (var i = 0; i < t.childCount; i++) Broadcast(t.GetChild(i), call);
    }
}
