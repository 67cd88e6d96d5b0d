/*
 * Keeps a number within a range and converts between it, a 0..1 fraction and a place along the
 * track. Pointer input goes through UpdateDrag to normalizedValue, then value, and ends in Set,
 * which limits the number, moves the visuals and raises onValueChanged. UpdateVisuals goes the
 * other way, turning the fraction into anchors for the fill and the handle. Pressing state,
 * selection and tint come from Selectable.
 */
using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum (optionally whole numbers), shown by a fill rectangle that
/// grows from one end and a handle that sits at the value; pressing or dragging along it sets the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// Split into two questions by Axis and Reversed: which coordinate is used, and whether the
    /// value grows against it.
    /// </summary>
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public sealed class SliderEvent : UIEvent<float>;

    [SerializeField] private RectTransform? m_FillRect;
    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_MinValue;
    [SerializeField] private float m_MaxValue = 1;
    [SerializeField] private bool m_WholeNumbers;
    [SerializeField] private float m_Value;

    /// <summary>
    /// Where the handle was grabbed, in the handle's own coordinates; zero when the press was
    /// beside it.
    /// </summary>
    private Vector2 m_Offset;

    public SliderEvent onValueChanged { get; } = new();

    public RectTransform? fillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Set brings the value into the new range and may raise the event. It returns early if the
    /// value still fits, yet the fraction has changed, so the visuals are updated separately: 5 in
    /// 0..10 sits at 0.5, but in 0..20 at 0.25.
    /// </summary>
    public float minValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value, true); UpdateVisuals(); } }
    public float maxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, true); UpdateVisuals(); } }

    public virtual float value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // An empty range gives 0 and avoids dividing by zero. A minimum above the maximum works
        // too: from 10 to 0, the value 2.5 gives -7.5 / -10 = 0.75.
        get => m_MaxValue == m_MinValue ? 0 : MathUtil.Clamp01((value - m_MinValue) / (m_MaxValue - m_MinValue));
        set => this.value = m_MinValue + (m_MaxValue - m_MinValue) * MathUtil.Clamp01(value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    private float ClampValue(float input)
    {
        // Math.Clamp throws if its lower bound is above the upper one, so the two ends are put in
        // order first.
        float lo = Math.Min(m_MinValue, m_MaxValue), hi = Math.Max(m_MinValue, m_MaxValue);
        float v = Math.Clamp(input, lo, hi);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float v = ClampValue(input);
        // An unchanged value raises no event. With whole numbers, a drag therefore reports only
        // when it reaches another number.
        if (m_Value == v) return;
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings a stored value into range without raising the event.
        m_Value = ClampValue(m_Value);
        UpdateVisuals();
    }

    protected internal override void OnRectTransformDimensionsChange() => UpdateVisuals();

    /// <summary>Places the fill and the handle for the current value.</summary>
    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (m_FillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A Filled image keeps the whole area and shows the fraction through fillAmount. Other
            // fills are resized by their anchors: at 0.3 they cover 0 to 0.3 of the parent, or 0.7
            // to 1 when reversed.
            if (fill.GetComponent<Image>() is { type: Image.Type.Filled } img) img.fillAmount = n;
            else if (Reversed) Set(ref min, axis, 1 - n);
            else Set(ref max, axis, n);
            fill.anchorMin = min;
            fill.anchorMax = max;
        }
        if (m_HandleRect is { IsDestroyed: false } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors get the same coordinate along the axis, so the handle keeps its own
            // length and is only moved; across the axis it spans the parent.
            Set(ref min, axis, Reversed ? 1 - n : n);
            Set(ref max, axis, Reversed ? 1 - n : n);
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <summary>
    /// The area in which the pointer is measured. The handle's parent comes first, because the
    /// handle is anchored within it; a slider without a handle uses the fill's parent.
    /// </summary>
    private RectTransform? ClickRect => m_HandleRect?.parent as RectTransform ?? m_FillRect?.parent as RectTransform;

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Cleared on each press, so the grab point of an earlier one does not shift this one.
        m_Offset = Vector2.Zero;
        var cam = eventData.pressEventCamera;
        // Grabbing the handle only remembers the grab point and leaves the value alone, so the
        // handle does not jump under the pointer. A press elsewhere moves the value there at once.
        if (m_HandleRect is { } h && RectTransformUtility.RectangleContainsScreenPoint(h, eventData.position, cam)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(h, eventData.position, cam, out var local))
            m_Offset = local;
        else
            UpdateDrag(eventData, cam);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    /// <summary>
    /// Lets the drag begin with the first movement, so small adjustments are not swallowed.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var clickRect = ClickRect;
        if (clickRect is null) return;
        int axis = Axis;
        var size = clickRect.rect.size;
        float length = axis == 0 ? size.X : size.Y;
        // A track without length has no fraction to compute and would divide by zero.
        if (length <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, cam, out var local)) return;
        // Measures from the rectangle's lower left corner, wherever its pivot is. On a track 200
        // wide with a central pivot, a local X of 20 becomes 120, which is 0.6 along it, or 0.4
        // when reversed.
        local -= clickRect.rect.position;
        float along = (axis == 0 ? local.X - m_Offset.X : local.Y - m_Offset.Y) / length;
        // A pointer dragged beyond the track holds the value at that end.
        float v = MathUtil.Clamp01(along);
        normalizedValue = Reversed ? 1 - v : v;
    }
}
