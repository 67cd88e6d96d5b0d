using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// A bar with a handle that covers <see cref="size"/> of its track and sits at <see cref="value"/>
/// (0 at the start of the direction, 1 at its end). Dragging the handle moves it with the pointer;
/// pressing the track beside the handle moves it one page (its own size) towards the pointer. With
/// <see cref="numberOfSteps"/> above 1 the value snaps to that many evenly spaced positions.
/// A scroll view uses it to show and move its content.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public sealed class ScrollEvent : UIEvent<float>;

    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_Value;
    [SerializeField] private float m_Size = 0.2f;
    [SerializeField] private int m_NumberOfSteps;

    private Vector2 m_GrabOffset;
    private bool m_Dragging;

    public ScrollEvent onValueChanged { get; } = new();

    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }

    /// <summary>The handle's position, 0 to 1 (rounded to a step when there are steps).</summary>
    public float value
    {
        get => Stepped(m_Value);
        set => Set(value, true);
    }

    /// <summary>The share of the track the handle covers, 0 to 1.</summary>
    public float size
    {
        get => m_Size;
        set { var v = MathUtil.Clamp01(float.IsNaN(value) ? 0 : value); if (m_Size == v) return; m_Size = v; UpdateVisuals(); }
    }

    /// <summary>Positions the value snaps to; 0 or 1 for a continuous value.</summary>
    public int numberOfSteps
    {
        get => m_NumberOfSteps;
        set
        {
            var v = Math.Max(0, value);
            if (m_NumberOfSteps == v) return;
            float before = this.value;
            m_NumberOfSteps = v;
            UpdateVisuals();
            if (this.value != before) onValueChanged.Invoke(this.value);
        }
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    private float Stepped(float v)
    {
        v = MathUtil.Clamp01(float.IsNaN(v) ? 0 : v);
        if (m_NumberOfSteps > 1) v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
        return v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float before = value;
        m_Value = MathUtil.Clamp01(float.IsNaN(input) ? 0 : input);
        float after = value;
        UpdateVisuals();
        if (sendCallback && after != before) onValueChanged.Invoke(after);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected override void OnDisable()
    {
        m_Dragging = false;
        base.OnDisable();
    }

    protected internal override void OnRectTransformDimensionsChange() => UpdateVisuals();

    /// <summary>Anchors the handle over its share of the track at the value.</summary>
    private void UpdateVisuals()
    {
        if (m_HandleRect is not { IsDestroyed: false } handle) return;
        int axis = Axis;
        float start = value * (1 - m_Size);
        if (Reversed) start = 1 - start - m_Size;
        var min = Vector2.Zero;
        var max = Vector2.One;
        Set(ref min, axis, start);
        Set(ref max, axis, start + m_Size);
        handle.anchorMin = min;
        handle.anchorMax = max;
    }

    private RectTransform? Track => m_HandleRect?.parent as RectTransform;

    private bool MayUse(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayUse(eventData)) return;
        base.OnPointerDown(eventData);
        var cam = eventData.pressEventCamera;
        if (m_HandleRect is { } h && RectTransformUtility.RectangleContainsScreenPoint(h, eventData.position, cam)) return;
        StepTowards(eventData.position, cam);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        m_Dragging = false;
        if (!MayUse(eventData) || m_HandleRect is not { } h) return;
        var cam = eventData.pressEventCamera;
        // Only a drag that starts on the handle moves it; one that starts on the track already stepped.
        if (!RectTransformUtility.RectangleContainsScreenPoint(h, eventData.pressPosition, cam)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(h, eventData.pressPosition, cam, out var local)) return;
        m_GrabOffset = local - h.rect.center;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || !MayUse(eventData) || Track is not { } track || m_HandleRect is not { } h) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, eventData.pressEventCamera, out var local)) return;
        int axis = Axis;
        var r = track.rect;
        float length = axis == 0 ? r.width : r.height;
        float free = length * (1 - m_Size);
        if (free <= 0) return;
        // Where the handle's centre should be, measured from the track's start edge.
        float centre = (axis == 0 ? local.X - m_GrabOffset.X - r.xMin : local.Y - m_GrabOffset.Y - r.yMin);
        float along = (centre - length * m_Size / 2) / free;
        value = Reversed ? 1 - along : along;
    }

    private void StepTowards(Vector2 screen, Camera? cam)
    {
        if (m_HandleRect is not { } h || !RectTransformUtility.ScreenPointToLocalPointInRectangle(h, screen, cam, out var local)) return;
        int axis = Axis;
        var hr = h.rect;
        float beyond = axis == 0 ? (local.X < hr.xMin ? -1 : local.X > hr.xMax ? 1 : 0) : (local.Y < hr.yMin ? -1 : local.Y > hr.yMax ? 1 : 0);
        if (beyond == 0) return;
        float page = m_Size > 0 ? m_Size : 0.1f;
        if (m_NumberOfSteps > 1) page = Math.Max(page, 1f / (m_NumberOfSteps - 1));
        value = m_Value + (Reversed ? -beyond : beyond) * page;
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
