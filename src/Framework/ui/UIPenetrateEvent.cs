using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Framework.UI;

/// <summary>
/// Catches touches everywhere but over its target rectangles; a click on it is first forwarded to the first
/// object below and then raised as its own <see cref="onClick"/>.
/// </summary>
public class UIPenetrateEvent : MaskableGraphic, ICanvasRaycastFilter, IPointerClickHandler
{
    // The click-through graphics a forwarded event is passing through right now, outermost first. Stacked
    // click-through graphics would otherwise hand the event to each other for ever.
    static readonly List<SceneObject> g_passing = new();

    List<RectTransform?> m_target = new();
    UIEvent m_onClick = new();

    public List<RectTransform?> target { get => m_target; set => m_target = value ?? new List<RectTransform?>(); }
    public UIEvent onClick { get => m_onClick; set => m_onClick = value ?? new UIEvent(); }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (m_target.Count == 0) return true;
        var anyTarget = false;
        foreach (var t in m_target)
        {
            if (!Exists(t)) continue;
            anyTarget = true;
            if (RectUtility.RectangleContainsScreenPoint(t!, screenPoint, eventCamera)) return false;
        }
        return anyTarget;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        PassEvent(eventData, ExecuteEvents.pointerClickHandler);
        m_onClick.Invoke();
    }

    /// <summary>
    /// Runs the handler of the given kind on the first object below this one at the event's position (on that
    /// object only, without bubbling). Objects the event already passed through are not "below".
    /// </summary>
    // Scripts forward a click through OnPointerClick; they cannot name the other handler kinds.
    [ScriptHidden]
    public void PassEvent<T>(PointerEventData eventData, EventFunction<T> handler) where T : class, IEventSystemHandler
    {
        var es = EventSystem.current;
        if (es == null || g_passing.Contains(sceneObject)) return;
        // Each level of a forwarding chain needs its own hits: a nested forward raycasts again.
        var hits = new List<RaycastResult>();
        es.RaycastAll(eventData, hits);
        var self = eventData.pointerCurrentRaycast.sceneObject;
        g_passing.Add(sceneObject);
        try
        {
            foreach (var hit in hits)
            {
                var so = hit.sceneObject;
                if (so == null || so == self || g_passing.Contains(so)) continue;
                ExecuteEvents.Execute(so, eventData, handler);
                break;
            }
        }
        finally { g_passing.Remove(sceneObject); }
    }
}
