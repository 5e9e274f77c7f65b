/*
 * Switches that hold an on/off state, and a group that makes them exclude one another. A change
 * enters through Toggle.Set, which may be refused by the group, then stores the state, has the
 * group switch the others off, fades the checkmark and raises the event. The group knows only
 * toggles that are enabled, since they register in OnEnable and leave in OnDisable while keeping
 * their group reference.
 */
namespace Engine.UI;

/// <summary>An on/off switch: a click flips it; the checkmark graphic fades with the state.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public enum ToggleTransition { None, Fade }

    bool m_isOn;
    ToggleGroup? m_group;
    Graphic? m_graphic;

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;
    public UIEvent<bool> onValueChanged { get; set; } = new();

    /// <summary>The checkmark: fully visible when on, hidden when off.</summary>
    public Graphic? graphic { get => m_graphic; set { m_graphic = value; ShowState(true); } }

    public bool isOn { get => m_isOn; set => Set(value, true); }

    public ToggleGroup? group
    {
        get => m_group;
        set
        {
            m_group?.UnregisterToggle(this);
            m_group = value;
            // A disabled toggle only remembers the group here; OnEnable registers it later.
            if (m_group != null && isActiveAndEnabled)
            {
                m_group.RegisterToggle(this);
                if (m_isOn) m_group.NotifyToggleOn(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (m_isOn == value) return;
        // A group that must keep one toggle on refuses to switch its last one off.
        if (!value && m_group != null && m_group.isActiveAndEnabled && !m_group.allowSwitchOff && !m_group.AnyOtherOn(this)) return;
        // Stored before the group is told, so listeners of the toggles being switched off already
        // see this one on. Clicking B while A is on raises A's event with false first, then B's
        // with true.
        m_isOn = value;
        if (m_group != null && m_group.isActiveAndEnabled && value) m_group.NotifyToggleOn(this, notify);
        ShowState(toggleTransition == ToggleTransition.None);
        if (notify) onValueChanged.Invoke(m_isOn);
    }

    void ShowState(bool instant)
    {
        if (!Exists(m_graphic)) return;
        // An inactive toggle gets a zero duration, so its checkmark takes the final alpha without
        // a fade.
        m_graphic!.CrossFadeAlpha(m_isOn ? 1f : 0f, instant || !isActiveAndEnabled ? 0f : 0.1f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Joining on enable switches the others off silently, whereas assigning the group to an
        // active toggle raises their events.
        if (m_group != null) { m_group.RegisterToggle(this); if (m_isOn) m_group.NotifyToggleOn(this, false); }
        ShowState(true);
    }

    protected override void OnDisable()
    {
        m_group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : UIBehaviour
{
    readonly List<Toggle> m_toggles = new();

    public bool allowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t) { if (!m_toggles.Contains(t)) m_toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => m_toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        // Loops over a copy because listeners may enable or disable toggles, and changing the list
        // during a foreach throws.
        foreach (var t in m_toggles.ToArray())
        {
            if (t == on || !t.isOn) continue;
            var keep = allowSwitchOff;
            // Lifted for the moment so that Toggle.Set cannot refuse the switch-off; the finally
            // block puts the setting back.
            allowSwitchOff = true;
            try { if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
            finally { allowSwitchOff = keep; }
        }
    }

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in m_toggles) if (t != except && t.isOn) return true;
        return false;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in m_toggles) if (t.isOn) return true;
        return false;
    }

    /// <summary>
    /// Evaluated lazily against the live list, so take a copy before doing anything that registers
    /// or unregisters toggles.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => m_toggles.Where(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var keep = allowSwitchOff;
        // Lets even the last toggle go off, leaving none on in a group that otherwise refuses
        // that.
        allowSwitchOff = true;
        try
        {
            foreach (var t in m_toggles.ToArray())
                if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
        finally { allowSwitchOff = keep; }
    }
}
