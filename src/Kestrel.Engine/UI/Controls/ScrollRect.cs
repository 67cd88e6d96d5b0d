/*
 * Scrolls by changing the content's anchored position, comparing view and content as two boxes in
 * the view's coordinates. UpdateBounds refreshes the boxes and CalculateOffset only reads them, so
 * a refresh has to come before measuring. The drag and wheel handlers place the content;
 * LateUpdate then springs it back or glides it on, samples the drag's speed and reports changes.
 * Linked bars are written silently when the canvases are about to render, while their own changes
 * return through SetNormalizedPosition, so the two directions do not feed each other.
 */
using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Lets its content be dragged or wheel-scrolled inside a viewport, horizontally and/or vertically.
/// Past the edges the content either moves freely, stretches back elastically or stops; after a drag it
/// glides on with its velocity, slowing down by <see cref="decelerationRate"/> per second.
/// <see cref="onValueChanged"/> reports the normalised position (0..1 per axis; 0 left and bottom).
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// The modes differ in how CalculateOffset's result is used: Unrestricted makes it zero,
    /// Elastic lets the content overshoot and has LateUpdate pull it back, and Clamped adds it in
    /// full before the content is placed.
    /// </summary>
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public sealed class ScrollRectEvent : UIEvent<Vector2>;

    private readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
        public Vector2 Center => (Min + Max) / 2;
    }

    [SerializeField] private RectTransform? m_Content;
    [SerializeField] private RectTransform? m_Viewport;
    [SerializeField] private bool m_Horizontal = true;
    [SerializeField] private bool m_Vertical = true;
    [SerializeField] private MovementType m_MovementType = MovementType.Elastic;
    [SerializeField] private float m_Elasticity = 0.1f;
    [SerializeField] private bool m_Inertia = true;
    [SerializeField] private float m_DecelerationRate = 0.135f;
    // Content units per wheel notch: about three lines of text.
    [SerializeField] private float m_ScrollSensitivity = 60f;
    [SerializeField] private Scrollbar? m_HorizontalScrollbar;
    [SerializeField] private Scrollbar? m_VerticalScrollbar;

    /// <summary>
    /// Both are taken when a drag begins. OnDrag places the content from them instead of adding up
    /// small moves, so clamping or stretching in one event leaves no error in the next.
    /// </summary>
    private Vector2 m_PointerStartLocalCursor;
    private Vector2 m_ContentStartPosition;
    /// <summary>
    /// The content box is not the content's true rectangle when that is smaller than the view:
    /// UpdateBounds pads it to the view's size. The Prev boxes hold what onValueChanged last
    /// reported.
    /// </summary>
    private Box m_ViewBounds, m_ContentBounds, m_PrevViewBounds, m_PrevContentBounds;
    private Vector2 m_Velocity;
    private Vector2 m_PrevPosition;
    /// <summary>
    /// m_Scrolling marks a frame with wheel input; it softens the elastic spring and is cleared at
    /// the end of LateUpdate.
    /// </summary>
    private bool m_Dragging, m_Scrolling;

    public ScrollRectEvent onValueChanged { get; } = new();

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public RectTransform? viewport { get => m_Viewport; set => m_Viewport = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    /// <summary>Time in seconds the content takes to spring back from beyond an edge.</summary>
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    /// <summary>Share of the velocity left after one second of gliding.</summary>
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }

    /// <summary>
    /// In units of anchored position per second. A value set from outside starts a glide at the
    /// next LateUpdate if inertia is on and no drag is running.
    /// </summary>
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    /// <summary>A bar that shows the horizontal position and share of the content in view, and scrolls it when moved.</summary>
    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar is { IsDestroyed: false } b ? b : null;
        set => LinkScrollbar(ref m_HorizontalScrollbar, value, 0);
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar is { IsDestroyed: false } b ? b : null;
        set => LinkScrollbar(ref m_VerticalScrollbar, value, 1);
    }

    /// <summary>
    /// Created once and kept, so that RemoveListener is handed the same delegate that AddListener
    /// received.
    /// </summary>
    private Action<float>? m_OnHorizontalBar, m_OnVerticalBar;

    private void LinkScrollbar(ref Scrollbar? field, Scrollbar? bar, int axis)
    {
        if (ReferenceEquals(field, bar)) return;
        // The old bar has to be released before the field is overwritten. While the control is
        // inactive nothing is attached, because OnEnable and OnDisable do the listening;
        // subscribing here as well would make the bar call twice.
        if (isActiveAndEnabled) Unlisten(field, axis);
        field = bar;
        if (isActiveAndEnabled)
        {
            Listen(field, axis);
            UpdateScrollbars();
        }
    }

    private Action<float> BarListener(int axis) => axis == 0
        ? m_OnHorizontalBar ??= v => SetNormalizedPosition(v, 0)
        : m_OnVerticalBar ??= v => SetNormalizedPosition(v, 1);

    private void Listen(Scrollbar? bar, int axis)
    {
        if (bar is { IsDestroyed: false }) bar.onValueChanged.AddListener(BarListener(axis));
    }

    private void Unlisten(Scrollbar? bar, int axis)
    {
        if (bar is { IsDestroyed: false }) bar.onValueChanged.RemoveListener(BarListener(axis));
    }

    /// <summary>Shows the content's position and the share of it in view on the linked bars.</summary>
    private void UpdateScrollbars()
    {
        if (m_Content is null || (horizontalScrollbar is null && verticalScrollbar is null)) return;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (horizontalScrollbar is { } h)
        {
            // Content pulled past an edge shrinks the handle. With a view of 100 and content of
            // 400 the size is 0.25; pulled 40 beyond the edge it becomes (100 - 40) / 400 = 0.15.
            // The clamp covers a pull longer than the view, and the 1 covers a view and content
            // that are both of zero width.
            h.size = m_ContentBounds.Size.X > 0 ? MathUtil.Clamp01((m_ViewBounds.Size.X - MathF.Abs(offset.X)) / m_ContentBounds.Size.X) : 1;
            // Notifying here would send the position back through the bar's listener, and
            // SetNormalizedPosition would then move the content and cancel its velocity.
            h.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (verticalScrollbar is { } v)
        {
            v.size = m_ContentBounds.Size.Y > 0 ? MathUtil.Clamp01((m_ViewBounds.Size.Y - MathF.Abs(offset.Y)) / m_ContentBounds.Size.Y) : 1;
            v.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private void OnWillRenderCanvases() => UpdateScrollbars();

    /// <summary>True while a pointer drags the content.</summary>
    public bool isDragging => m_Dragging;

    /// <summary>
    /// Without a live viewport the control's own rectangle is the view, so its transform must then
    /// be a RectTransform or the cast throws.
    /// </summary>
    protected RectTransform viewRect => m_Viewport is { IsDestroyed: false } v ? v : (RectTransform)transform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // When nothing is hidden the division below would be by about zero, so the answer is
            // only which side the content has been pushed to: 1 if its box starts before the
            // view's, otherwise 0.
            if (m_ContentBounds.Size.X <= m_ViewBounds.Size.X + 0.001f) return m_ViewBounds.Min.X > m_ContentBounds.Min.X ? 1 : 0;
            // With the view from 0 to 100 and the content from -50 to 250, this gives 50 / 200 =
            // 0.25. Content stretched past an edge gives a value below 0 or above 1.
            return (m_ViewBounds.Min.X - m_ContentBounds.Min.X) / (m_ContentBounds.Size.X - m_ViewBounds.Size.X);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (m_ContentBounds.Size.Y <= m_ViewBounds.Size.Y + 0.001f) return m_ViewBounds.Min.Y > m_ContentBounds.Min.Y ? 1 : 0;
            return (m_ViewBounds.Min.Y - m_ContentBounds.Min.Y) / (m_ContentBounds.Size.Y - m_ViewBounds.Size.Y);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops gliding at once.</summary>
    public void StopMovement() => m_Velocity = Vector2.Zero;

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content is null) return;
        UpdateBounds();
        float hidden = Get(m_ContentBounds.Size, axis) - Get(m_ViewBounds.Size, axis);
        // Inverse of the getters: for a view starting at 0 with 200 hidden, a value of 0.25 puts
        // the content's start at -50. The value is not clamped, so one outside 0 to 1 places the
        // content beyond the edge. Content that fits has nothing hidden and goes to the view's
        // start.
        float contentMin = Get(m_ViewBounds.Min, axis) - value * hidden;
        var pos = m_Content.anchoredPosition;
        float newPos = Get(pos, axis) + contentMin - Get(m_ContentBounds.Min, axis);
        // Moves of 0.01 or less are skipped, and then the velocity is kept too, so setting the
        // present position does not stop a glide.
        if (MathF.Abs(Get(pos, axis) - newPos) > 0.01f)
        {
            Set(ref pos, axis, newPos);
            m_Content.anchoredPosition = pos;
            Set(ref m_Velocity, axis, 0);
            UpdateBounds();
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Catches gliding content without waiting for a drag to begin.
        m_Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || m_Content is null) return;
        UpdateBounds();
        m_PointerStartLocalCursor = Vector2.Zero;
        // Measured in the view, which stays still while the content moves under the pointer.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_PointerStartLocalCursor);
        m_ContentStartPosition = m_Content.anchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The velocity is left as it is, so LateUpdate can carry the content on from the drag's
        // last speed.
        m_Dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive() || m_Content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var localCursor)) return;
        UpdateBounds();
        var position = m_ContentStartPosition + (localCursor - m_PointerStartLocalCursor);
        // The boxes show the content where it is now, so the proposed place is passed as a
        // difference from the current position.
        var offset = CalculateOffset(position - m_Content.anchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            // Adding the offset has put the content exactly at the edge; this lets it go past
            // again by a reduced amount, away from the direction of the offset.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, m_ViewBounds.Size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, m_ViewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>Resets the drag's starting point to the pointer's current position (for controls that pause a drag).</summary>
    protected void RestartDrag(PointerEventData eventData) => OnBeginDrag(eventData);

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || m_Content is null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // The wheel turned away from the user shows what is above: the content moves down.
        delta.Y *= -1;
        if (m_Vertical && !m_Horizontal)
        {
            // With one axis enabled, the stronger wheel direction drives it. A vertical view given
            // (3, 1) has Y flipped to -1, then replaced by 3, so sideways wheels still scroll.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (data.IsScrolling()) m_Scrolling = true;
        var position = m_Content.anchoredPosition + delta * m_ScrollSensitivity;
        // Only Clamped is held at the edge here. Elastic content may overshoot and is brought back
        // by LateUpdate.
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content is null) return;
        var current = m_Content.anchoredPosition;
        // A disabled axis keeps its current position whatever the caller worked out, so callers
        // can compute both axes freely.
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
        if (m_Content is null) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // The steps inside divide by the elapsed time, so a frame of zero length skips them but
        // still reports changes below.
        if (dt > 0)
        {
            // The offset is tested as well as the velocity, so content at rest is also brought
            // back when a resize leaves it beyond an edge.
            if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
            {
                var position = m_Content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = Get(offset, axis);
                    // Beyond an edge the spring replaces inertia on that axis and works even with
                    // inertia off; the other axis may glide meanwhile.
                    if (m_MovementType == MovementType.Elastic && off != 0)
                    {
                        float speed = Get(m_Velocity, axis);
                        float smooth = m_Scrolling ? m_Elasticity * 3 : m_Elasticity;
                        float cur = Get(m_Content.anchoredPosition, axis);
                        Set(ref position, axis, SmoothDamp(cur, cur + off, ref speed, smooth, dt));
                        if (MathF.Abs(speed) < 1) speed = 0;
                        Set(ref m_Velocity, axis, speed);
                    }
                    else if (m_Inertia)
                    {
                        // The power makes the slowdown independent of frame rate: at a rate of
                        // 0.135, a speed of 1000 becomes about 367 after 0.5 seconds and 135 after
                        // another 0.5.
                        float v = Get(m_Velocity, axis) * MathF.Pow(m_DecelerationRate, dt);
                        // The power alone would never reach zero, so speeds below 1 unit per
                        // second end the glide.
                        if (MathF.Abs(v) < 1) v = 0;
                        Set(ref m_Velocity, axis, v);
                        Set(ref position, axis, Get(position, axis) + v * dt);
                    }
                    else
                    {
                        Set(ref m_Velocity, axis, 0);
                    }
                }
                if (m_MovementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - m_Content.anchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (m_Dragging && m_Inertia)
            {
                // Needs the previous frame's position, so it has to run before m_PrevPosition is
                // updated below.
                var newVelocity = (m_Content.anchoredPosition - m_PrevPosition) / dt;
                // Blending smooths uneven pointer input. A 10 unit move in 0.02 seconds is a speed
                // of 500, and with a weight of 0.2 it raises a velocity of 0 to 100. From 0.1
                // seconds per frame upwards the new speed is taken whole.
                m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, Math.Min(1, dt * 10));
            }
        }
        // Comparing the boxes also reports a resize of the view or content that leaves the
        // anchored position unchanged.
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.anchoredPosition != m_PrevPosition)
        {
            onValueChanged.Invoke(normalizedPosition);
            // Stored after the listeners have run, so a move made by a listener counts as already
            // reported and does not raise the event again next frame.
            m_PrevPosition = m_Content.anchoredPosition;
            m_PrevViewBounds = m_ViewBounds;
            m_PrevContentBounds = m_ContentBounds;
        }
        m_Scrolling = false;
    }

    protected override void OnEnable()
    {
        if (m_Content is not null) m_PrevPosition = m_Content.anchoredPosition;
        Listen(horizontalScrollbar, 0);
        Listen(verticalScrollbar, 1);
        // After the frame's layout pass, so the bars show the content's size as laid out.
        Canvas.willRenderCanvases += OnWillRenderCanvases;
    }

    protected override void OnDisable()
    {
        Canvas.willRenderCanvases -= OnWillRenderCanvases;
        Unlisten(horizontalScrollbar, 0);
        Unlisten(verticalScrollbar, 1);
        m_Dragging = false;
        m_Scrolling = false;
        // Keeps an old glide from resuming when the control is enabled again.
        m_Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Turns the distance pulled past an edge into the distance shown, which grows ever more slowly
    /// and stays below the view's size. Pulled 100 beyond a view of 200: 1 - 1 / 1.275 is about
    /// 0.216, so about 43 is shown.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize == 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Brings the view and content boxes (in the view's coordinates) up to date; content smaller than the view counts as the view's size.</summary>
    protected void UpdateBounds()
    {
        var vr = viewRect.rect;
        m_ViewBounds = new Box(vr.min, vr.max);
        if (m_Content is null)
        {
            m_ContentBounds = default;
            return;
        }
        // Corners are used so that scale and rotation between content and view count; the box is
        // the upright one around the four transformed points.
        var corners = new Vector3[4];
        m_Content.GetWorldCorners(corners);
        var toView = viewRect.worldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var centre = (min + max) / 2;
        var pivot = m_Content.pivot;
        var excess = m_ViewBounds.Size - size;
        // Padding is shared out by the pivot, which decides where short content rests. On the
        // vertical axis, content from 60 to 100 in a view of 100 with pivot 1 has an excess of 60;
        // the centre drops from 80 to 50 and the box becomes 0 to 100, so the content stays at the
        // top.
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = m_ViewBounds.Size.X; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = m_ViewBounds.Size.Y; }
        m_ContentBounds = new Box(centre - size / 2, centre + size / 2);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted) return offset;
        var min = m_ContentBounds.Min;
        var max = m_ContentBounds.Max;
        if (m_Horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            // The content box is at least as large as the view, so a gap can open on one side
            // only. With the view from 0 to 100 and content from -50 to 250 moved by 70, the start
            // lands at 20 and the offset is -20.
            float maxOffset = m_ViewBounds.Max.X - max.X, minOffset = m_ViewBounds.Min.X - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (m_Vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            float maxOffset = m_ViewBounds.Max.Y - max.Y, minOffset = m_ViewBounds.Min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// A damped spring step towards the target that carries its speed in velocity. From 0 to 100 at
    /// rest, with a smooth time of 0.1 and a step of 0.02, it moves to about 6.2 and leaves a speed
    /// of about 536. The time step must be above zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // An elasticity of 0 would otherwise divide by zero on the next line.
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = current - change + (change + temp) * exp;
        // True when the step has reached or passed the target from either side; it then lands
        // exactly there with zero velocity, so the spring does not swing past the edge.
        if (originalTo - current > 0 == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
