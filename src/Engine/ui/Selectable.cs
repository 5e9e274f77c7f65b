/*
 * Keeps the interaction state of widgets and shows it by fading a graphic's colour. Event handlers
 * record pointer and selection flags, then Evaluate derives one state from them, tints the graphic
 * and calls OnStateChanged for subclasses. The widget's own flag and the cached answer from its
 * canvas groups must both allow interaction, or the state is Disabled. Button adds a click event
 * behind the same check.
 */
namespace Engine.UI;

using Engine.Maths;

/// <summary>Colours of a selectable's states for the colour-tint transition.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    /// <summary>
    /// Tint multiplies the chosen colour by colorMultiplier, which is 0 in a default struct; start
    /// from defaultColorBlock to get a usable set.
    /// </summary>
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color32(255, 255, 255, 255),
        highlightedColor = new Color32(245, 245, 245, 255),
        pressedColor = new Color32(200, 200, 200, 255),
        selectedColor = new Color32(245, 245, 245, 255),
        disabledColor = new Color32(200, 200, 200, 128),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the interactive widgets: tracks pointer inside/down and selection, and tints its target graphic
/// per state. Not interactable (itself or through a canvas group) means no state changes and no events.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    bool m_interactable = true;
    /// <summary>
    /// Cached result of CanvasGroup.AllowsInteraction, refreshed on enabling and on group or parent
    /// changes.
    /// </summary>
    bool m_groupsAllowInteraction = true;
    Transition m_transition = Transition.ColorTint;
    ColorBlock m_colors = ColorBlock.defaultColorBlock;
    Graphic? m_targetGraphic;
    SelectionState m_state = SelectionState.Normal;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    /// <summary>Whether it reacts to input; widgets that show other objects per state override it.</summary>
    public virtual bool interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value) return;
            m_interactable = value;
            // A widget that stops being interactable gives up the selection if it holds it. The
            // flag is already cleared, so any Evaluate during the deselection yields Disabled.
            if (!value && EventSystem.current is { } es && es.currentSelectedObject == sceneObject) es.SetSelectedObject(null);
            Evaluate(false);
        }
    }

    /// <summary>
    /// These setters evaluate instantly so the new look applies without a fade, even though the
    /// state itself is unchanged.
    /// </summary>
    public Transition transition { get => m_transition; set { m_transition = value; Evaluate(true); } }
    public ColorBlock colors { get => m_colors; set { m_colors = value; Evaluate(true); } }
    public Graphic? targetGraphic { get => m_targetGraphic; set { m_targetGraphic = value; Evaluate(true); } }

    protected SelectionState currentSelectionState => m_state;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public virtual bool IsInteractable() => m_interactable && m_groupsAllowInteraction;

    protected override void Awake()
    {
        // Keeps a graphic assigned before Awake and otherwise takes the one on this object.
        m_targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        m_groupsAllowInteraction = CanvasGroup.AllowsInteraction(transform);
        Evaluate(true);
    }

    protected override void OnDisable()
    {
        // Clears the flags because the matching exit, up or deselect event may not arrive while
        // disabled. Evaluate returns early on an inactive component, so the tint is reset directly
        // and OnStateChanged is not called.
        isPointerInside = isPointerDown = hasSelection = false;
        m_state = SelectionState.Normal;
        Tint(SelectionState.Normal, true);
    }

    protected internal override void OnCanvasGroupChanged()
    {
        var allowed = CanvasGroup.AllowsInteraction(transform);
        if (allowed == m_groupsAllowInteraction) return;
        m_groupsAllowInteraction = allowed;
        Evaluate(false);
    }

    /// <summary>
    /// A new parent can bring different canvas groups, so the cached permission is checked again.
    /// </summary>
    protected internal override void OnTransformParentChanged() => OnCanvasGroupChanged();

    /// <summary>
    /// The order sets priority: a widget that is selected, hovered and held down shows Pressed, and
    /// falls back to Selected on release.
    /// </summary>
    SelectionState Compute()
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (isPointerDown) return SelectionState.Pressed;
        if (hasSelection) return SelectionState.Selected;
        if (isPointerInside) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    /// <summary>
    /// An instant call goes through even when the state is the same, so OnStateChanged can run with
    /// an unchanged state and overrides must tolerate repeats.
    /// </summary>
    void Evaluate(bool instant)
    {
        if (!isActiveAndEnabled) return;
        var state = Compute();
        if (state == m_state && !instant) return;
        m_state = state;
        Tint(state, instant);
        OnStateChanged(state);
    }

    /// <summary>Runs after the selection state changed.</summary>
    protected virtual void OnStateChanged(SelectionState state) { }

    void Tint(SelectionState state, bool instant)
    {
        if (m_transition != Transition.ColorTint || !Exists(m_targetGraphic)) return;
        var c = state switch
        {
            SelectionState.Highlighted => m_colors.highlightedColor,
            SelectionState.Pressed => m_colors.pressedColor,
            SelectionState.Selected => m_colors.selectedColor,
            SelectionState.Disabled => m_colors.disabledColor,
            _ => m_colors.normalColor,
        };
        m_targetGraphic!.CrossFadeColor(c * m_colors.colorMultiplier, instant ? 0f : m_colors.fadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        // Selecting first lets the previous object lose its selection before this one shows
        // Pressed. The object is skipped if already selected.
        if (EventSystem.current is { } es && es.currentSelectedObject != sceneObject) es.SetSelectedObject(sceneObject, eventData);
        isPointerDown = true;
        Evaluate(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Not guarded by IsInteractable, so a widget disabled while held down still clears the
        // flag and doesn't come back as Pressed.
        isPointerDown = false;
        Evaluate(false);
    }

    /// <summary>
    /// Hover and selection are recorded even while not interactable; Compute hides them behind
    /// Disabled, and they show once interaction is allowed again.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; Evaluate(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; Evaluate(false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; Evaluate(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; Evaluate(false); }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        // Skips the request while the event system is already changing its selection, for example
        // when called from a select handler.
        if (EventSystem.current is { } es && !es.alreadySelecting) es.SetSelectedObject(sceneObject);
    }
}

/// <summary>Raises <see cref="onClick"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Checks IsInteractable rather than interactable, so a canvas group that blocks
        // interaction also blocks clicks.
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}
