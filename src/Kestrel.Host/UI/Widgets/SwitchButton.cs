using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// An on/off switch: it shows <see cref="onObj"/> when on and <see cref="offObj"/> when off, turns over
/// on every click, and reports every change of state to <see cref="onSwitch"/>.
/// </summary>
public class SwitchButton : UIBehaviour, IPointerClickHandler
{
    public delegate void OnSwitchClick(bool isOn);

    [SerializeField] private GameObject? m_OnObj;
    [SerializeField] private GameObject? m_OffObj;
    [SerializeField] private bool m_IsOn;
    private OnSwitchClick? m_OnSwitch;

    public GameObject? onObj
    {
        get => m_OnObj;
        set => m_OnObj = value;
    }

    public GameObject? offObj
    {
        get => m_OffObj;
        set => m_OffObj = value;
    }

    public OnSwitchClick? onSwitch
    {
        get => m_OnSwitch;
        set => m_OnSwitch = value;
    }

    /// <summary>Setting a new state shows its object and calls <see cref="onSwitch"/>; setting the same state does nothing.</summary>
    public bool isOn
    {
        get => m_IsOn;
        set
        {
            if (m_IsOn == value) return;
            m_IsOn = value;
            ChangeState(value);
            m_OnSwitch?.Invoke(value);
        }
    }

    /// <summary>Shows the object of <paramref name="state"/> and takes it on, without calling back.</summary>
    public void ChangeState(bool state)
    {
        if (m_OnObj != null) m_OnObj!.SetActive(state);
        if (m_OffObj != null) m_OffObj!.SetActive(!state);
        m_IsOn = state;
    }

    protected override void Start() => ChangeState(m_IsOn);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isOn = !m_IsOn;
    }
}
