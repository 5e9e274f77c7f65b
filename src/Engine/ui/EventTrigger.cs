/*
 * Forwards UI events to configurable callbacks: each handler method passes its matching type to
 * Run, which invokes the entries with that id. ExecuteEvents finds the component by its
 * interfaces, not its entries, so an enabled trigger counts as a handler even with an empty list
 * and ends the upward search for a click, drag or scroll handler there.
 */
namespace Engine.UI;

public enum EventTriggerType
{
    /// <summary>
    /// Values follow position, PointerEnter 0 to EndDrag 13, so inserting a name in the middle
    /// renumbers those after it.
    /// </summary>
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll,
    UpdateSelected, Select, Deselect, InitializePotentialDrag, BeginDrag, EndDrag,
}

/// <summary>Runs the listeners of its entries for the event types they name.</summary>
public sealed class EventTrigger : UIBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler
{
    public sealed class Entry
    {
        /// <summary>
        /// Left unset, this is PointerEnter, the zero value.
        /// </summary>
        public EventTriggerType eventID;
        public UIEvent<BaseEventData> callback = new();
    }

    public List<Entry> triggers { get; set; } = new();

    void Run(EventTriggerType id, BaseEventData data)
    {
        // Matching entries run in list order, and several may share an id. Count is read again
        // each step, so a matching entry appended by a callback runs in the same pass.
        for (var i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == id) triggers[i].callback.Invoke(data);
    }

    /// <summary>
    /// Listeners receive the pointer data typed as BaseEventData and must cast it to read pointer
    /// fields.
    /// </summary>
    public void OnPointerEnter(PointerEventData e) => Run(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Run(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Run(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Run(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Run(EventTriggerType.PointerClick, e);
    public void OnInitializePotentialDrag(PointerEventData e) => Run(EventTriggerType.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEventData e) => Run(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Run(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Run(EventTriggerType.EndDrag, e);
    public void OnDrop(PointerEventData e) => Run(EventTriggerType.Drop, e);
    public void OnScroll(PointerEventData e) => Run(EventTriggerType.Scroll, e);
    public void OnUpdateSelected(BaseEventData e) => Run(EventTriggerType.UpdateSelected, e);
    public void OnSelect(BaseEventData e) => Run(EventTriggerType.Select, e);
    public void OnDeselect(BaseEventData e) => Run(EventTriggerType.Deselect, e);
}
