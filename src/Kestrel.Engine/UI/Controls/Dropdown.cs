using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// A list of options of which one is chosen: the caption shows the chosen option's text and image; a
/// click opens the list, built from the inactive <see cref="template"/> (which holds one item: a toggle
/// with <see cref="itemText"/> and <see cref="itemImage"/> inside), one item per option stacked downwards;
/// choosing an item sets <see cref="value"/> and closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>One option: a text, an image, or both.</summary>
    [Serializable]
    public class OptionData
    {
        public string text = "";
        public Sprite? image;

        public OptionData() { }
        public OptionData(string text) => this.text = text ?? "";
        public OptionData(Sprite? image) => this.image = image;
        public OptionData(string text, Sprite? image) : this(text) => this.image = image;
    }

    public sealed class DropdownEvent : UIEvent<int>;

    [SerializeField] private RectTransform? m_Template;
    [SerializeField] private Text? m_CaptionText;
    [SerializeField] private Image? m_CaptionImage;
    [SerializeField] private Text? m_ItemText;
    [SerializeField] private Image? m_ItemImage;
    [SerializeField] private int m_Value;
    [SerializeField] private List<OptionData> m_Options = [];

    private GameObject? m_List;

    public DropdownEvent onValueChanged { get; } = new();

    public RectTransform? template { get => m_Template; set => m_Template = value; }
    public Text? captionText { get => m_CaptionText; set { m_CaptionText = value; RefreshShownValue(); } }
    public Image? captionImage { get => m_CaptionImage; set { m_CaptionImage = value; RefreshShownValue(); } }
    public Text? itemText { get => m_ItemText; set => m_ItemText = value; }
    public Image? itemImage { get => m_ItemImage; set => m_ItemImage = value; }

    /// <summary>The options; changing the list itself is shown after <see cref="RefreshShownValue"/>.</summary>
    public List<OptionData> options
    {
        get => m_Options;
        set
        {
            m_Options = value ?? [];
            RefreshShownValue();
        }
    }

    /// <summary>The index of the chosen option (kept within the options; 0 when there are none).</summary>
    public int value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    public bool IsExpanded => m_List != null;

    private void Set(int input, bool notify)
    {
        int v = m_Options.Count == 0 ? 0 : Math.Clamp(input, 0, m_Options.Count - 1);
        if (v == m_Value) return;
        m_Value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(m_Value);
    }

    public void AddOptions(List<OptionData> added)
    {
        ArgumentNullException.ThrowIfNull(added);
        m_Options.AddRange(added);
        RefreshShownValue();
    }

    public void AddOptions(List<string> added)
    {
        ArgumentNullException.ThrowIfNull(added);
        foreach (var t in added) m_Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        m_Options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption (empty when there is none).</summary>
    public void RefreshShownValue()
    {
        var data = m_Value >= 0 && m_Value < m_Options.Count ? m_Options[m_Value] : null;
        if (m_CaptionText != null) m_CaptionText.text = data?.text ?? "";
        if (m_CaptionImage != null)
        {
            m_CaptionImage.sprite = data?.image;
            m_CaptionImage.enabled = data?.image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded) return;
        if (m_Template == null)
        {
            Log.Error($"The dropdown '{name}' has no template to show its options with.");
            return;
        }
        var itemToggle = m_Template.gameObject.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemToggle == null)
        {
            Log.Error($"The dropdown template of '{name}' has no item (a toggle) to copy.");
            return;
        }
        var list = Instantiate(m_Template.gameObject, transform, false);
        list.name = "Dropdown List";
        var itemInList = Counterpart(itemToggle.transform, m_Template, list.transform)!;
        var itemParent = itemInList.parent!;
        var itemRect = itemInList as RectTransform;
        float height = itemRect?.rect.height ?? 20;
        for (int i = 0; i < m_Options.Count; i++)
        {
            var item = Instantiate(itemInList.gameObject, itemParent, false);
            item.name = $"Item {i}: {m_Options[i].text}";
            item.SetActive(true);
            if (item.transform is RectTransform rt && itemRect is not null)
                rt.anchoredPosition = itemRect.anchoredPosition - new Vector2(0, height * i);
            if (m_ItemText != null && Counterpart(m_ItemText.transform, itemToggle.transform, item.transform)?.GetComponent<Text>() is { } label)
                label.text = m_Options[i].text;
            if (m_ItemImage != null && Counterpart(m_ItemImage.transform, itemToggle.transform, item.transform)?.GetComponent<Image>() is { } picture)
            {
                picture.sprite = m_Options[i].image;
                picture.enabled = m_Options[i].image is not null;
            }
            var toggle = item.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == m_Value);
            int index = i;
            toggle.onValueChanged.AddListener(_ => OnItemChosen(index));
        }
        itemInList.gameObject.SetActive(false);
        list.SetActive(true);
        m_List = list;
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (m_List == null) return;
        Destroy(m_List);
        m_List = null;
    }

    private void OnItemChosen(int index)
    {
        value = index;
        Hide();
    }

    /// <summary>The object in a copy of <paramref name="root"/> that stands where <paramref name="original"/> stands in it.</summary>
    private static Transform? Counterpart(Transform original, Transform root, Transform copy)
    {
        if (!original.IsChildOf(root)) return null;
        var path = new Stack<int>();
        for (var t = original; t != root; t = t.parent!) path.Push(t.GetSiblingIndex());
        var result = copy;
        while (path.Count > 0) result = result.GetChild(path.Pop());
        return result;
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }
}
