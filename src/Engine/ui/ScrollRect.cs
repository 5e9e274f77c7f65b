/*
 * Scrolls by changing the content's anchored position, with the viewport and content bounds both
 * measured in the viewport's local space. Pointer and wheel handlers move the content directly;
 * LateUpdate then applies the elastic spring or inertia, samples the velocity during a drag and
 * raises the change event. CalculateOffset and the normalised positions read the cached bounds, so
 * UpdateBounds must run first whenever the content or viewport may have moved. Movement from
 * drags, the wheel and LateUpdate goes through SetContentAnchoredPosition, which holds disabled
 * axes still, whereas the normalised setters write the position themselves.
 */
using System.Numerics;

namespace Engine.UI;

using Engine.Core;
using Engine.Maths;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the wheel, with elastic or clamped edges and
/// inertia. <see cref="onValueChanged"/> reports the normalised position whenever the content, the viewport or
/// the position changed. Horizontal 0 shows the left edge of the content, vertical 0 its bottom edge.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// Scratch space shared by all instances; its contents hold just until the next UpdateBounds on
    /// any of them.
    /// </summary>
    static readonly Vector3[] g_corners = new Vector3[4];

    RectTransform? m_viewport;
    Vector2 m_pointerStart, m_contentStart, m_velocity;
    bool m_dragging;
    Bounds m_viewBounds, m_contentBounds, m_prevViewBounds, m_prevContentBounds;
    Vector2 m_prevPosition;
    /// <summary>
    /// False until LateUpdate has stored a first snapshot, so that enabling the component doesn't
    /// raise a change event by itself.
    /// </summary>
    bool m_hasPrevious;

    public RectTransform? content { get; set; }
    /// <summary>The visible area; this object's rectangle when unset.</summary>
    public RectTransform? viewport { get => m_viewport; set => m_viewport = value; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds-scale of the spring back from an elastic edge.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the velocity left after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 1f;
    public UIEvent<Vector2> onValueChanged { get; set; } = new();

    public Vector2 velocity { get => m_velocity; set => m_velocity = value; }

    RectTransform? viewRect => Exists(m_viewport) ? m_viewport : rectTransform;

    /// <summary>Stops inertia at once.</summary>
    public void StopMovement() => m_velocity = Vector2.Zero;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(value, 0); }
    public float verticalNormalizedPosition { get => Normalized(1); set => SetNormalized(value, 1); }

    float Normalized(int axis)
    {
        UpdateBounds();
        var cs = Get(m_contentBounds.size, axis); var vs = Get(m_viewBounds.size, axis);
        var cmin = Get(m_contentBounds.min, axis); var vmin = Get(m_viewBounds.min, axis);
        // UpdateBounds pads small content to the viewport's size, so there is no range to divide
        // by here and the answer is one end or the other.
        if (cs <= vs) return vmin > cmin ? 1f : 0f;
        // With a viewport from -50 to 50 and content 300 wide starting at -100, this is 50 / 200 =
        // 0.25.
        return (vmin - cmin) / (cs - vs);
    }

    void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        var hidden = Get(m_contentBounds.size, axis) - Get(m_viewBounds.size, axis);
        // Inverse of Normalized: for 0.25 with 200 units hidden and the viewport starting at -50,
        // the content must start at -100. Values outside 0 to 1 are not clamped, so they place the
        // content past an edge.
        var targetMin = Get(m_viewBounds.min, axis) - value * hidden;
        var delta = targetMin - Get(m_contentBounds.min, axis);
        if (MathF.Abs(delta) < 0.001f) return;
        var pos = content.anchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        content.anchoredPosition = pos;
        // Leftover inertia would carry the content away from the position just set.
        m_velocity = Vector2.Zero;
        UpdateBounds();
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;
    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    protected override void OnEnable() => m_hasPrevious = false;

    protected override void OnDisable()
    {
        // OnDrag needs this flag, so a drag cut off by disabling does not resume on enabling; a
        // new OnBeginDrag is required.
        m_dragging = false;
        m_velocity = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => m_velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActive() || content == null || viewRect is not { } view) return;
        UpdateBounds();
        // If the pointer's ray misses the viewport's plane, m_dragging stays false and the OnDrag
        // calls that follow do nothing.
        if (!RectUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, eventData.pressEventCamera, out m_pointerStart)) return;
        m_contentStart = content.anchoredPosition;
        m_dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData) => m_dragging = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging || !IsActive() || content == null || viewRect is not { } view) return;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds();
        // Measured from where the drag began, not from the last event, so clamping doesn't build
        // up an error and the content meets the pointer again when it comes back.
        var position = m_contentStart + (local - m_pointerStart);
        // CalculateOffset works from the current bounds, so it is given the step from the current
        // position rather than the target itself.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // The position now sits at the edge; this lets part of the overshoot back in. Dragging
            // 100 past the edge of a 100-wide viewport gives an offset of -100 and leaves the
            // content about 35.5 past it.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, m_viewBounds.size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, m_viewBounds.size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || content == null) return;
        UpdateBounds();
        var delta = eventData.scrollDelta;
        // Wheel up moves towards the start of the list: the content goes down.
        delta.Y = -delta.Y;
        // With one axis enabled, the stronger wheel direction drives it: a vertical list given (3,
        // -1) here scrolls by 3 on Y.
        if (vertical && !horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Elastic content may pass the edge here; LateUpdate springs it back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        // A disabled axis keeps its present value, whatever the caller computed for it.
        if (!horizontal) position.X = content.anchoredPosition.X;
        if (!vertical) position.Y = content.anchoredPosition.Y;
        if (position != content.anchoredPosition) { content.anchoredPosition = position; UpdateBounds(); }
    }

    /// <summary>
    /// Resistance grows with distance: the result starts near 0.55 of the overshoot and approaches
    /// viewSize without reaching it. The sign of the overshoot is kept.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    public override void LateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        // Unscaled time keeps scrolling independent of the game's time scale.
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_dragging && (offset != Vector2.Zero || m_velocity != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = Get(offset, axis);
                var p = Get(position, axis); var v = Get(m_velocity, axis);
                // The spring runs even with inertia off, since otherwise content released past an
                // edge would stay there.
                if (movementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a velocity of 1000 falls to about 367 after half a second. Below 1 unit per
                    // second it is cut to zero, as the decay alone would not end.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; m_velocity.X = v; } else { position.Y = p; m_velocity.Y = v; }
            }
            if (movementType == MovementType.Clamped)
                position += CalculateOffset(position - content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        // Samples the drag speed for use as inertia on release. The blend weight is dt * 10, so a
        // 0.02 s frame moves the velocity a fifth of the way to the new sample, and holding the
        // pointer still before release lets it die down. A zero dt is skipped because it is the
        // divisor.
        if (m_dragging && inertia && dt > 0)
        {
            var newVelocity = (content.anchoredPosition - m_prevPosition) / dt;
            m_velocity = Vector2.Lerp(m_velocity, newVelocity, MathF.Min(1f, dt * 10));
        }
        // Bounds are compared as well as position, so resizing the content or viewport also raises
        // the event.
        if (!m_hasPrevious || !m_viewBounds.Equals(m_prevViewBounds) || !m_contentBounds.Equals(m_prevContentBounds) || content.anchoredPosition != m_prevPosition)
        {
            if (m_hasPrevious) onValueChanged.Invoke(normalizedPosition);
            // Stored after the invoke, so a move that a handler makes through normalizedPosition
            // is already part of the snapshot and does not itself raise another event.
            m_prevViewBounds = m_viewBounds; m_prevContentBounds = m_contentBounds; m_prevPosition = content.anchoredPosition;
            m_hasPrevious = true;
        }
    }

    /// <summary>
    /// Critically damped spring that also updates the velocity; exp approximates e to the power -x.
    /// With 50 units to go, no initial velocity, smoothTime 0.1 and dt 0.02, the first step covers
    /// about 3.1 units.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps omega finite when elasticity is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // The two comparisons agree when the step reached or passed the target from either side;
        // the result then stops at the target with zero velocity, so the spring doesn't oscillate.
        if (target - current > 0 == result > target) { result = target; velocity = dt > 0 ? (result - target) / dt : 0; }
        return result;
    }

    /// <summary>Recomputes the viewport and content bounds in the viewport's space; a content smaller than the viewport is padded around its pivot.</summary>
    protected void UpdateBounds()
    {
        if (viewRect is not { } view) return;
        var vr = view.rect;
        m_viewBounds = new Bounds(new Vector3(vr.center, 0), new Vector3(vr.size, 0));
        if (content == null) { m_contentBounds = default; return; }
        // Going through world space takes in the scale and rotation of the transforms between
        // content and viewport; the box around the four corners is then axis-aligned in viewport
        // space.
        content.GetWorldCorners(g_corners);
        var toView = view.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(g_corners[i], toView);
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        var size = max - min; var center = (min + max) / 2;
        var pivot = content.pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            var excess = Get(m_viewBounds.size, axis) - Get(size, axis);
            if (excess <= 0) continue;
            // Places the padding according to the pivot. With 40 units to spare and a pivot of 1
            // on Y, the centre drops 20 and the height grows 40, so the top edge stays put and the
            // space is added below.
            var shift = (Get(pivot, axis) - 0.5f) * excess;
            if (axis == 0) { center.X -= shift; size.X += excess; } else { center.Y -= shift; size.Y += excess; }
        }
        m_contentBounds = new Bounds(new Vector3(center.X, center.Y, 0), new Vector3(size.X, size.Y, 0));
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to cover the viewport.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = new Vector2(m_contentBounds.min.X, m_contentBounds.min.Y) + delta;
        var max = new Vector2(m_contentBounds.max.X, m_contentBounds.max.Y) + delta;
        if (horizontal)
        {
            // Padded content is at least as large as the viewport, so normally one side at most
            // shows a gap. Content starting at 20 in a viewport starting at 0 gives -20.
            if (min.X > m_viewBounds.min.X) offset.X = m_viewBounds.min.X - min.X;
            else if (max.X < m_viewBounds.max.X) offset.X = m_viewBounds.max.X - max.X;
        }
        if (vertical)
        {
            if (max.Y < m_viewBounds.max.Y) offset.Y = m_viewBounds.max.Y - max.Y;
            else if (min.Y > m_viewBounds.min.Y) offset.Y = m_viewBounds.min.Y - min.Y;
        }
        return offset;
    }
}
