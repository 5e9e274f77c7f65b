using Engine.Core;
using Engine.UI;

namespace Framework;

/// <summary>A toggle that shows <c>m_checkmark</c> while on and <c>m_background</c> while off.</summary>
public class ToggleEx : Toggle
{
    SceneObject? m_background;
    SceneObject? m_checkmark;
    [NonSerialized] Action<bool>? m_onChanged;

    public SceneObject? background { get => m_background; set => m_background = value; }
    public SceneObject? checkmark { get => m_checkmark; set => m_checkmark = value; }

    protected override void Awake()
    {
        base.Awake();
        OnAddListener();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        OnToggleChanged(isOn);
    }

    /// <summary>Registers the state hook on the value-changed event, exactly once, when there is something to switch.</summary>
    public void OnAddListener()
    {
        if (!Exists(m_background) && !Exists(m_checkmark)) return;
        m_onChanged ??= OnToggleChanged;
        onValueChanged.RemoveListener(m_onChanged);
        onValueChanged.AddListener(m_onChanged);
    }

    public void OnToggleChanged(bool toggle)
    {
        if (Exists(m_background)) m_background!.SetActive(!toggle);
        if (Exists(m_checkmark)) m_checkmark!.SetActive(toggle);
    }
}
