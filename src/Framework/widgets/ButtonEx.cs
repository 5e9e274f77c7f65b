using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Framework;

/// <summary>
/// The game's button: its <see cref="onClick"/> is raised at most once per <c>m_clickIntervalTime</c> of real
/// time, it shows <c>m_normal</c> or <c>m_disabled</c> by its interactable state, can shrink while pressed and
/// has a grey state.
/// </summary>
public class ButtonEx : Button
{
    UIEvent m_onClick = new();
    float m_clickIntervalTime = 0.2f;
    SceneObject? m_normal;
    SceneObject? m_disabled;
    bool m_isButtonScale;
    Vector3 m_clickDownScale = new(0.98f, 0.98f, 0.98f);
    Vector3 m_normalScale = Vector3.One;
    // Minus infinity, so that a click in the first moments of a run is not taken for a repeat.
    [NonSerialized] float m_lastClickTime = float.NegativeInfinity;

    /// <summary>The throttled click event scripts subscribe to (not the engine button's own).</summary>
    public new UIEvent onClick { get => m_onClick; set => m_onClick = value ?? new UIEvent(); }
    public float clickIntervalTime { get => m_clickIntervalTime; set => m_clickIntervalTime = value; }
    public SceneObject? normal { get => m_normal; set => m_normal = value; }
    public SceneObject? disabled { get => m_disabled; set => m_disabled = value; }
    public bool isButtonScale { get => m_isButtonScale; set => m_isButtonScale = value; }
    public Vector3 clickDownScale { get => m_clickDownScale; set => m_clickDownScale = value; }
    public Vector3 normalScale { get => m_normalScale; set => m_normalScale = value; }

    public override bool interactable
    {
        get => base.interactable;
        set
        {
            base.interactable = value;
            if (Exists(m_normal)) m_normal!.SetActive(value);
            if (Exists(m_disabled)) m_disabled!.SetActive(!value);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        base.onClick.AddListener(Throttle);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        interactable = interactable;
    }

    void Throttle()
    {
        var now = Time.realtimeSinceStartup;
        if (now < m_lastClickTime + m_clickIntervalTime) return;
        m_lastClickTime = now;
        m_onClick.Invoke();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (m_isButtonScale && IsInteractable()) transform.localScale = m_clickDownScale;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        // Released whatever the state: a button switched off while held must not stay shrunk.
        if (m_isButtonScale) transform.localScale = m_normalScale;
    }

    /// <summary>Greys the target graphic (or takes its grey off); when that acted, the button is switched to <paramref name="interactable"/>.</summary>
    public void SetGray(bool enable, bool interactable = false, float power = 1f)
    {
        if (GrayState.Apply(targetGraphic, enable, power)) enabled = interactable;
    }

    /// <summary>Greys every graphic on the button and below it, inactive ones too, and switches the button to <paramref name="interactable"/>.</summary>
    public void SetGrayInChildren(bool enable, bool interactable = false, float power = 1f)
    {
        foreach (var g in sceneObject.GetComponentsInChildren<Graphic>(true)) GrayState.Apply(g, enable, power);
        enabled = interactable;
    }
}
