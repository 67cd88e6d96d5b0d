/*
 * Holds an on/off state that clicks and scripts change through Set, which checks the group's rule,
 * stores the value, has the group switch its other members off, updates the check graphic and then
 * calls the listeners. A group sees just the toggles registered with it, and enabling or disabling
 * a toggle adds or removes it. The group switches members off through TurnOffForGroup, which
 * bypasses Set and its checks.
 */
namespace Kestrel.Engine.UI;

/// <summary>An on/off control: a click flips <see cref="isOn"/>, the check graphic shows the state, and a toggle group keeps one of its members on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public sealed class ToggleEvent : UIEvent<bool>;

    [SerializeField] private bool m_IsOn;
    [SerializeField] private ToggleGroup? m_Group;

    /// <summary>The graphic shown while the toggle is on.</summary>
    public Graphic? graphic;

    public ToggleEvent onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            m_Group?.UnregisterToggle(this);
            m_Group = value;
            // An inactive toggle keeps the reference alone; OnEnable registers it later.
            if (value is not null && isActiveAndEnabled) value.RegisterToggle(this);
            if (value is not null && m_IsOn && isActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        // Refuses to switch off the last member that is on: with A on and B off, A.isOn = false
        // leaves A on and calls no listener.
        if (!value && m_Group is { allowSwitchOff: false } g && !g.AnyOtherOn(this) && isActiveAndEnabled) return;
        m_IsOn = value;
        // With A on, turning B on sends false to A's listeners before B's get true; A's are called
        // even when notify is false.
        if (value && m_Group is not null && isActiveAndEnabled) m_Group.NotifyToggleOn(this);
        ShowState();
        if (notify) onValueChanged.Invoke(m_IsOn);
    }

    /// <summary>Another member of the group was turned on.</summary>
    internal void TurnOffForGroup()
    {
        m_IsOn = false;
        ShowState();
        onValueChanged.Invoke(false);
    }

    private void ShowState()
    {
        if (graphic is { IsDestroyed: false } g) g.canvasRenderer.SetAlpha(m_IsOn ? 1 : 0);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Group?.RegisterToggle(this);
        ShowState();
    }

    protected override void OnDisable()
    {
        m_Group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> m_Toggles = [];

    public bool allowSwitchOff;

    internal void RegisterToggle(Toggle t) { if (!m_Toggles.Contains(t)) m_Toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => m_Toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on)
    {
        // Loops over a copy, since listeners called by TurnOffForGroup may add or remove members.
        foreach (var t in m_Toggles.ToArray())
            if (!ReferenceEquals(t, on) && t.isOn) t.TurnOffForGroup();
    }

    internal bool AnyOtherOn(Toggle except) => m_Toggles.Any(t => !ReferenceEquals(t, except) && t.isOn);

    public bool AnyTogglesOn() => m_Toggles.Any(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => m_Toggles.Where(t => t.isOn);

    public void SetAllTogglesOff()
    {
        bool old = allowSwitchOff;
        // Without this, Set would keep the last toggle on.
        allowSwitchOff = true;
        foreach (var t in m_Toggles.ToArray()) t.isOn = false;
        allowSwitchOff = old;
    }
}
