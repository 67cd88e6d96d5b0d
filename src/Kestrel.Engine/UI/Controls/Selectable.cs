/*
 * Keeps track of a control's pointer, selection and permission flags and turns them into a single
 * state shown as a tint. Event handlers change a flag and then call ApplyState, which reads
 * currentSelectionState and fades the target graphic to the matching colour. The permission from
 * canvas groups is cached, read on enabling and again when a group or the parent changes. Derived
 * controls that override OnEnable, OnDisable or the pointer handlers need to call the base
 * versions to keep the flags and the shared list correct.
 */
namespace Kestrel.Engine.UI;

/// <summary>The tints a control's target graphic fades to in each state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Builds a new value on each read, so changing the result does not alter the defaults.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the controls: an interactable flag (also off while a canvas group above forbids input) and
/// the normal, highlighted, pressed, selected and disabled states, shown by tinting the target graphic.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1 }

    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    /// <summary>
    /// Controls add themselves in OnEnable and leave in OnDisable, so it holds the enabled ones, in
    /// the order they were enabled.
    /// </summary>
    private static readonly List<Selectable> s_All = [];

    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private Transition m_Transition = Transition.ColorTint;
    [SerializeField] private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [SerializeField] private Graphic? m_TargetGraphic;

    /// <summary>
    /// The last answer from CanvasGroup.AllowsInteraction, kept so that OnCanvasGroupChanged can
    /// tell whether anything changed.
    /// </summary>
    private bool m_GroupsAllowInteraction = true;
    /// <summary>
    /// Raw facts, recorded even while the control is not interactable; currentSelectionState
    /// decides which one shows.
    /// </summary>
    private bool m_PointerInside, m_PointerDown, m_HasSelection;

    /// <summary>
    /// A copy made on each read, so controls may be enabled or disabled while a caller loops over
    /// it.
    /// </summary>
    public static IReadOnlyList<Selectable> allSelectablesArray => [.. s_All];

    public bool interactable
    {
        get => m_Interactable;
        set { if (m_Interactable == value) return; m_Interactable = value; OnInteractableChanged(); }
    }

    /// <summary>
    /// Changes to the look are applied at once, without a fade.
    /// </summary>
    public Transition transition { get => m_Transition; set { m_Transition = value; ApplyState(true); } }
    public ColorBlock colors { get => m_Colors; set { m_Colors = value; ApplyState(true); } }

    public Graphic? targetGraphic
    {
        get => m_TargetGraphic is { IsDestroyed: false } g ? g : null;
        set { m_TargetGraphic = value; ApplyState(true); }
    }

    /// <summary>Whether the control takes input: its own flag, and no canvas group above forbidding it.</summary>
    public virtual bool IsInteractable() => m_Interactable && m_GroupsAllowInteraction;

    /// <summary>
    /// The order is the priority. A control that was clicked and is still hovered is both selected
    /// and under the pointer, and shows as Selected; one that is not interactable shows as Disabled
    /// even while pressed.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : m_PointerDown ? SelectionState.Pressed
        : m_HasSelection ? SelectionState.Selected
        : m_PointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected bool IsPressed() => IsActive() && IsInteractable() && m_PointerDown;
    protected bool IsHighlighted() => IsActive() && IsInteractable() && m_PointerInside && !m_PointerDown;

    protected override void Awake()
    {
        // Falls back to a graphic on the same object when none has been assigned.
        if (m_TargetGraphic is null) m_TargetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        s_All.Add(this);
        // Read before ApplyState, which would otherwise tint from the permission cached before the
        // control was disabled.
        m_GroupsAllowInteraction = CanvasGroup.AllowsInteraction(transform);
        ApplyState(true);
    }

    protected override void OnDisable()
    {
        s_All.Remove(this);
        // The flags are cleared first, so that the tint drops straight to Normal or Disabled and
        // no old press or hover returns on enabling.
        m_PointerDown = m_PointerInside = m_HasSelection = false;
        ApplyState(true);
    }

    protected internal override void OnCanvasGroupChanged()
    {
        bool allowed = CanvasGroup.AllowsInteraction(transform);
        if (allowed == m_GroupsAllowInteraction) return;
        m_GroupsAllowInteraction = allowed;
        OnInteractableChanged();
    }

    /// <summary>
    /// A new parent can put the control under other canvas groups.
    /// </summary>
    protected internal override void OnTransformParentChanged() => OnCanvasGroupChanged();

    private void OnInteractableChanged()
    {
        // A control that stops taking input gives up the selection. The alreadySelecting check
        // avoids starting a selection change from inside another one.
        if (!IsInteractable() && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject) && !es.alreadySelecting)
            es.SetSelectedGameObject(null);
        ApplyState(false);
    }

    /// <summary>
    /// Does nothing unless tinting is on and the target graphic is alive. With instant the fade
    /// time is 0, otherwise it is the block's fadeDuration.
    /// </summary>
    protected void ApplyState(bool instant)
    {
        if (m_Transition != Transition.ColorTint || targetGraphic is not { } g) return;
        var c = currentSelectionState switch
        {
            SelectionState.Highlighted => m_Colors.highlightedColor,
            SelectionState.Pressed => m_Colors.pressedColor,
            SelectionState.Selected => m_Colors.selectedColor,
            SelectionState.Disabled => m_Colors.disabledColor,
            _ => m_Colors.normalColor,
        };
        g.CrossFadeColor(c * m_Colors.colorMultiplier, instant ? 0 : m_Colors.fadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Selection goes only to a control that takes input, whereas the press itself is recorded
        // either way.
        if (IsInteractable() && EventSystem.current is { } es && !es.alreadySelecting) es.SetSelectedGameObject(gameObject, eventData);
        m_PointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Not tied to IsInteractable, so a control disabled while held down does not stay pressed.
        m_PointerDown = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_PointerInside = true;
        ApplyState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_PointerInside = false;
        ApplyState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        // The flag follows the event system's select and deselect events; Select only makes the
        // request and leaves the flag alone.
        m_HasSelection = true;
        ApplyState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        m_HasSelection = false;
        ApplyState(false);
    }

    public virtual void Select()
    {
        // Does nothing without an event system or while a selection change is under way.
        if (EventSystem.current is { alreadySelecting: false } es) es.SetSelectedGameObject(gameObject);
    }
}
