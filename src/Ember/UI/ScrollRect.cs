/*
 * Scrolls a content rectangle inside a view by writing its anchoredPosition, from drags, the
 * wheel, gliding or a normalized position. The pointer handlers place the content directly, while
 * LateUpdate glides or springs it when no drag is on, samples its speed during a drag and reports
 * changes. Both work from viewBounds and contentBounds, which UpdateBounds measures in the view's
 * local space. CalculateOffset trusts those bounds to match the content's current position, so
 * UpdateBounds has to run before it.
 */
using System.Numerics;

namespace Ember.UI;

/// <summary>
/// Moves its content under a dragging finger within a viewport, keeps it gliding after release and pulls it
/// back (or holds it) at the edges.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero, so no edge acts. Elastic lets the content
    /// pass an edge with resistance and springs it back; Clamped adds the whole offset at once, so
    /// it stops on the edge.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    [Serializable]
    public class ScrollRectEvent : UIEvent<Vector2> { }

    [SerializeField] RectTransform? m_Content;
    [SerializeField] RectTransform? m_Viewport;
    [SerializeField] bool m_Horizontal = true;
    [SerializeField] bool m_Vertical = true;
    [SerializeField] MovementType m_MovementType = MovementType.Elastic;
    [SerializeField] float m_Elasticity = 0.1f;
    [SerializeField] bool m_Inertia = true;
    [SerializeField] float m_DecelerationRate = 0.135f;
    [SerializeField] float m_ScrollSensitivity = 1f;
    [SerializeField] ScrollRectEvent m_OnValueChanged = new();

    Vector2 velocityValue;
    /// <summary>
    /// Set by OnBeginDrag and cleared by OnEndDrag or disabling; while it is set, LateUpdate
    /// samples the velocity instead of moving the content.
    /// </summary>
    bool draggingNow;
    /// <summary>
    /// Taken together at the start of a drag; OnDrag works out every position from this pair.
    /// </summary>
    Vector2 pointerStartLocalCursor, contentStartPosition;
    /// <summary>
    /// Both current rectangles are in the view's local space; the prev copies hold what LateUpdate
    /// last recorded, for spotting changes.
    /// </summary>
    Rect viewBounds, contentBounds, prevViewBounds, prevContentBounds;
    Vector2 prevPosition;
    bool hasPrev;

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    /// <summary>The visible area; the scroll rect's own rectangle when none is set.</summary>
    public RectTransform? viewport { get => m_Viewport; set => m_Viewport = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    /// <summary>Seconds the elastic pull takes to settle, roughly.</summary>
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    /// <summary>The share of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    /// <summary>
    /// A null becomes an empty event, so LateUpdate can invoke it without a check.
    /// </summary>
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new ScrollRectEvent(); }

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 velocity { get => velocityValue; set => velocityValue = value; }
    public bool isDragging => draggingNow;

    RectTransform? ViewRect => m_Viewport != null ? m_Viewport : transform as RectTransform;

    public void StopMovement() => velocityValue = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Stops a running glide at the press, even if no drag follows.
        velocityValue = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || m_Content == null || ViewRect is not { } view) return;
        UpdateBounds();
        pointerStartLocalCursor = Vector2.Zero;
        // The cursor is measured in the view and not in the content, because the content moves
        // during the drag and would shift its own reference.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, eventData.pressEventCamera, out pointerStartLocalCursor);
        contentStartPosition = m_Content.anchoredPosition;
        draggingNow = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The velocity is left as sampled, and LateUpdate glides on from it.
        draggingNow = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!draggingNow || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || m_Content == null || ViewRect is not { } view) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, eventData.pressEventCamera, out var localCursor)) return;
        UpdateBounds();
        // Start position plus total cursor travel, not a sum of small steps, so the resistance
        // applied below never builds up from one event to the next.
        var position = contentStartPosition + (localCursor - pointerStartLocalCursor);
        // The bounds describe the content where it is now, so the planned move is passed as the
        // delta.
        var offset = CalculateOffset(position - m_Content.anchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            // Adding the offset has put the content on the edge; this lets part of the overshoot
            // back in. With a view 100 wide and a pull 20 too far, offset is -20, RubberDelta
            // gives about -9.9, and the content rests about 9.9 past the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || m_Content == null) return;
        UpdateBounds();
        var delta = eventData.scrollDelta;
        delta.Y *= -1f; // the wheel turned away from the user shows what lies above
        if (m_Vertical && !m_Horizontal)
        {
            // With one axis enabled, the stronger wheel component drives it, so a sideways wheel
            // also scrolls a vertical list: a delta of (3, -1) becomes (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = m_Content.anchoredPosition + delta * m_ScrollSensitivity;
        // Elastic content may overshoot here; LateUpdate then pulls it back.
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Grows with the overshoot but stays below viewSize, and keeps its sign. An empty view returns
    /// 0, which also avoids dividing by zero.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>
    /// Drags, the wheel and LateUpdate move the content through here, so a disabled axis keeps its
    /// current coordinate. The bounds are measured again only after a real move.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content == null) return;
        var current = m_Content.anchoredPosition;
        if (!m_Horizontal) position.X = current.X;
        if (!m_Vertical) position.Y = current.Y;
        if (position != current)
        {
            m_Content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    protected override void LateUpdate()
    {
        if (m_Content == null) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A zero dt is skipped, as SmoothDamp and the velocity sampling divide by it.
        if (!draggingNow && (offset != Vector2.Zero || velocityValue != Vector2.Zero) && dt > 0)
        {
            var position = m_Content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocityValue.X : velocityValue.Y;
                float p = axis == 0 ? position.X : position.Y;
                // Past an edge the spring takes over with the glide's own speed; inside the edges
                // off is 0 and the inertia branch runs.
                if (m_MovementType == MovementType.Elastic && off != 0)
                {
                    float edge = p + off;
                    p = SmoothDamp(p, edge, ref v, m_Elasticity, dt);
                    // the spring keeps its speed until it is all but there, then lands on the edge
                    if (MathF.Abs(edge - p) < 0.5f && MathF.Abs(v) < 1f) { p = edge; v = 0f; }
                }
                else if (m_Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 is 135 after one second, however many frames that
                    // took. Below 1 unit per second it stops.
                    v *= MathF.Pow(m_DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = p; velocityValue.X = v; }
                else { position.Y = p; velocityValue.Y = v; }
            }
            if (m_MovementType == MovementType.Clamped)
                position += CalculateOffset(position - m_Content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        // Must run before prevPosition is overwritten below, since the speed is the movement since
        // that record. The blend smooths uneven frames: a dt of 0.02 takes 20% of the new speed,
        // and 0.1 or more takes all of it.
        if (draggingNow && m_Inertia && dt > 0)
        {
            var newVelocity = (m_Content.anchoredPosition - prevPosition) / dt;
            velocityValue = Vector2.Lerp(velocityValue, newVelocity, MathF.Min(1f, dt * 10f));
        }
        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || m_Content.anchoredPosition != prevPosition)
        {
            // The first pass only records a starting state and raises no event. The records are
            // written after the listeners run, so a position they set through normalizedPosition
            // counts as already seen.
            if (hasPrev) m_OnValueChanged.Invoke(normalizedPosition);
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = m_Content.anchoredPosition;
            hasPrev = true;
        }
    }

    /// <summary>The damped spring of the elastic edge (critically damped, settling in about <paramref name="smoothTime"/>).</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below finite when the elasticity is 0.
        smoothTime = MathF.Max(1e-4f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step reached or crossed the target; the result then lands on it and the
        // velocity becomes 0, so the spring cannot swing through the edge.
        if ((target - current > 0f) == (result > target)) { result = target; velocity = (result - target) / dt; }
        return result;
    }

    /// <summary>
    /// Call after anything that moves or resizes the content or view. Without a view or content it
    /// returns early and leaves the old bounds in place.
    /// </summary>
    void UpdateBounds()
    {
        var view = ViewRect;
        if (view == null || m_Content == null) return;
        viewBounds = view.rect;
        // the content's rectangle in the viewport's space
        Span<Vector3> corners = stackalloc Vector3[4];
        m_Content.GetWorldCorners(corners);
        var toView = view.worldToLocalMatrix;
        // Starts inverted so the first corner replaces both; folding in all four gives an
        // axis-aligned box even when the content is rotated against the view.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var center = (min + max) * 0.5f;
        // content smaller than the view stays where its pivot puts it
        var pivot = m_Content.pivot;
        var excess = new Vector2(viewBounds.width, viewBounds.height) - size;
        // Pads the box to the view's size on the side away from the pivot. With pivot Y at 1, a
        // view 100 high and content 40 high, the centre drops by 30 and the top edge stays put.
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = viewBounds.width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewBounds.height; }
        contentBounds = new Rect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>How far the content must move, after the given extra movement, to sit inside the edges.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (m_MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var offset = Vector2.Zero;
        // As UpdateBounds makes the content at least as large as the view, only one edge per axis
        // can be short. For a view from 0 to 100 and content from -250 to 50, the offset is 50. A
        // disabled axis stays 0.
        var min = contentBounds.min + delta;
        var max = contentBounds.max + delta;
        if (m_Horizontal)
        {
            if (min.X > viewBounds.xMin) offset.X = viewBounds.xMin - min.X;
            else if (max.X < viewBounds.xMax) offset.X = viewBounds.xMax - max.X;
        }
        if (m_Vertical)
        {
            if (max.Y < viewBounds.yMax) offset.Y = viewBounds.yMax - max.Y;
            else if (min.Y > viewBounds.yMin) offset.Y = viewBounds.yMin - min.Y;
        }
        return offset;
    }

    /// <summary>0 at the left or bottom end, 1 at the right or top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float cMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin, cSize = axis == 0 ? contentBounds.width : contentBounds.height;
        float vMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin, vSize = axis == 0 ? viewBounds.width : viewBounds.height;
        // Nothing is hidden here, so the division below would be by zero; the answer is just which
        // end the content sits towards.
        if (cSize <= vSize) return vMin > cMin ? 1f : 0f;
        // With content 300 wide, a view of 100 and the content starting 50 before the view, this
        // is 50 / 200 = 0.25.
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>
    /// Writes anchoredPosition directly, so it also moves a disabled axis, and a value outside 0 to
    /// 1 is not limited here. The change event follows from the next LateUpdate.
    /// </summary>
    void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content == null) return;
        UpdateBounds();
        float cMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin, cSize = axis == 0 ? contentBounds.width : contentBounds.height;
        float vMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin, vSize = axis == 0 ? viewBounds.width : viewBounds.height;
        float hidden = cSize - vSize;
        // The inverse of the getter: with 200 hidden, a value of 1 puts the content's lower edge
        // 200 before the view's.
        float wantedMin = vMin - value * hidden;
        float move = wantedMin - cMin;
        if (MathF.Abs(move) <= 1e-3f) return;
        var p = m_Content.anchoredPosition;
        if (axis == 0) p.X += move; else p.Y += move;
        m_Content.anchoredPosition = p;
        UpdateBounds();
    }

    /// <summary>
    /// Ends the drag and the glide, so nothing resumes on enabling; OnDrag ignores the pointer
    /// until a new OnBeginDrag.
    /// </summary>
    internal override void InternalDisable()
    {
        draggingNow = false;
        velocityValue = Vector2.Zero;
    }
}
