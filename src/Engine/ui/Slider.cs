/*
 * Turns pointer presses and drags into a number and mirrors that number in the anchors of two
 * rectangles. UpdateDrag reduces a pointer position to a fraction from 0 to 1, normalizedValue
 * maps it onto the limits, and Set clamps, stores, redraws and then notifies. Changes to the
 * limits or to rounding also pass through Set, so the stored value is refitted at once. Assign the
 * limits before the value: under the default range of 0 to 1, a value of 5 is stored as 1.
 */
using System.Numerics;

namespace Engine.UI;

using Engine.Maths;
using Engine.Rendering;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle (anchored from
/// the start to the value) and a handle (anchored at the value); pressing or dragging sets it from the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    RectTransform? m_fillRect, m_handleRect;
    Direction m_direction;
    float m_minValue, m_maxValue = 1f, m_value;
    bool m_wholeNumbers;
    /// <summary>
    /// Distance from the handle's centre to the pointer at the press, zero after a press elsewhere;
    /// UpdateDrag subtracts it throughout the drag.
    /// </summary>
    Vector2 m_grabOffset;

    public UIEvent<float> onValueChanged { get; set; } = new();

    public RectTransform? fillRect { get => m_fillRect; set { m_fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => m_handleRect; set { m_handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => m_direction; set { m_direction = value; UpdateVisuals(); } }
    public float minValue { get => m_minValue; set { m_minValue = value; Set(m_value, true); } }
    /// <summary>
    /// Lowering this from 10 to 5 while the value is 8 stores 5 and notifies; raising it again does
    /// not bring the 8 back.
    /// </summary>
    public float maxValue { get => m_maxValue; set { m_maxValue = value; Set(m_value, true); } }
    public bool wholeNumbers { get => m_wholeNumbers; set { m_wholeNumbers = value; Set(m_value, true); } }

    public float value { get => Clamp(m_value); set => Set(value, true); }

    public float normalizedValue
    {
        // Equal limits leave no span to measure against, so the fraction is fixed at 0.
        get => Mathf.Approximately(m_minValue, m_maxValue) ? 0f : Mathf.InverseLerp(m_minValue, m_maxValue, value);
        set => this.value = Mathf.Lerp(m_minValue, m_maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    int axis => m_direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool reversed => m_direction is Direction.RightToLeft or Direction.TopToBottom;

    float Clamp(float v)
    {
        // The limits may come in either order, but Math.Clamp throws when its lower bound exceeds
        // the upper, hence the sorting.
        var lo = Math.Min(m_minValue, m_maxValue); var hi = Math.Max(m_minValue, m_maxValue);
        v = Math.Clamp(v, lo, hi);
        // Ties round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        return m_wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float input, bool notify)
    {
        var v = Clamp(input);
        // An unchanged value raises no event, but the visuals still need refreshing because a
        // limit may have moved: 5 drops from a half to a quarter when the maximum goes from 10 to
        // 20.
        if (m_value == v) { UpdateVisuals(); return; }
        m_value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(m_value, false);
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        var n = normalizedValue;
        var a = axis;
        if (Exists(m_fillRect))
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // With n at 0.3 the fill spans 0 to 0.3, or 0.7 to 1 when reversed; the other axis
            // keeps its full 0 to 1 span.
            if (reversed) SetAxis(ref min, a, 1f - n); else SetAxis(ref max, a, n);
            m_fillRect!.anchorMin = min;
            m_fillRect.anchorMax = max;
        }
        if (Exists(m_handleRect))
        {
            var min = Vector2.Zero; var max = Vector2.One;
            var at = reversed ? 1f - n : n;
            // Equal minimum and maximum anchors pin the handle to a single point along the axis.
            SetAxis(ref min, a, at); SetAxis(ref max, a, at);
            m_handleRect!.anchorMin = min;
            m_handleRect.anchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    /// <summary>The area the value maps onto: the handle's parent, else the fill's parent.</summary>
    RectTransform? ClickRect() =>
        (Exists(m_handleRect) ? m_handleRect!.parent : Exists(m_fillRect) ? m_fillRect!.parent : null) as RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        m_grabOffset = Vector2.Zero;
        var cam = eventData.pressEventCamera;
        if (Exists(m_handleRect) && RectUtility.RectangleContainsScreenPoint(m_handleRect!, eventData.position, cam))
        {
            // Pressing the handle keeps it under the pointer instead of jumping its centre there.
            if (RectUtility.ScreenPointToLocalPointInRectangle(m_handleRect!, eventData.position, cam, out var local))
                m_grabOffset = local - m_handleRect!.rect.center;
        }
        else UpdateDrag(eventData, cam);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var rect = ClickRect();
        if (rect == null || !RectUtility.ScreenPointToLocalPointInRectangle(rect, eventData.position, cam, out var local)) return;
        // Measures from the rectangle's corner instead of its pivot: -40 in a rectangle starting
        // at -100 becomes 60, a width of 200 makes that 0.3, and limits of 0 and 10 give 3, or 7
        // when reversed.
        local -= rect.rect.position + m_grabOffset;
        var size = axis == 0 ? rect.rect.width : rect.rect.height;
        if (size <= 0) return;
        var t = Mathf.Clamp01((axis == 0 ? local.X : local.Y) / size);
        normalizedValue = reversed ? 1f - t : t;
    }
}
