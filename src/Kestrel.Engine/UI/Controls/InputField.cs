using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// A text entry control. A click (or <see cref="ActivateInputField"/>) starts editing: a blinking caret
/// shows where typed characters go, Backspace and Delete remove one character, the arrow keys, Home and
/// End move the caret, Ctrl+V pastes and Ctrl+C copies the whole text (never a password's). Enter submits a single-line field (and ends editing) or starts a new line in a
/// multi-line one; Escape, a click elsewhere or losing the selection ends editing. The text is shown by
/// <see cref="textComponent"/> (as '*' for passwords), and <see cref="placeholder"/> while it is empty.
/// </summary>
public class InputField : Selectable
{
    public enum ContentType
    {
        /// <summary>Any text.</summary>
        Standard = 0,
        /// <summary>Digits, with an optional leading minus sign.</summary>
        IntegerNumber = 1,
        /// <summary>Digits and one decimal point, with an optional leading minus sign.</summary>
        DecimalNumber = 2,
        /// <summary>The letters A to Z (either case) and the digits.</summary>
        Alphanumeric = 3,
        /// <summary>Any text, shown as one '*' per character.</summary>
        Password = 4,
    }

    public enum LineType
    {
        /// <summary>One line; Enter submits.</summary>
        SingleLine = 0,
        /// <summary>Several lines; Enter starts a new one.</summary>
        MultiLineNewline = 1,
    }

    public sealed class OnChangeEvent : UIEvent<string>;
    public sealed class SubmitEvent : UIEvent<string>;
    public sealed class EndEditEvent : UIEvent<string>;

    [SerializeField] private Text? m_TextComponent;
    [SerializeField] private Graphic? m_Placeholder;
    [SerializeField] private string m_Text = "";
    [SerializeField] private int m_CharacterLimit;
    [SerializeField] private ContentType m_ContentType = ContentType.Standard;
    [SerializeField] private LineType m_LineType = LineType.SingleLine;
    [SerializeField] private bool m_ReadOnly;
    [SerializeField] private float m_CaretBlinkRate = 0.85f;
    [SerializeField] private int m_CaretWidth = 1;
    [SerializeField] private Color m_CaretColor = new(50 / 255f, 50 / 255f, 50 / 255f, 1);
    [SerializeField] private char m_AsteriskChar = '*';

    private OnChangeEvent m_OnValueChanged = new();
    private SubmitEvent m_OnSubmit = new();
    private EndEditEvent m_OnEndEdit = new();
    private readonly KeyRepeat m_Repeat = new();
    private readonly TextGenerator m_HitGenerator = new();
    private InputFieldCaret? m_Caret;
    private bool m_Focused;
    private int m_CaretPosition;
    private float m_BlinkStart;

    public OnChangeEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new OnChangeEvent(); }
    public SubmitEvent onSubmit { get => m_OnSubmit; set => m_OnSubmit = value ?? new SubmitEvent(); }
    public EndEditEvent onEndEdit { get => m_OnEndEdit; set => m_OnEndEdit = value ?? new EndEditEvent(); }

    /// <summary>The text that shows what was typed; the field turns its rich text off so typed '&lt;' stays a character.</summary>
    public Text? textComponent
    {
        get => m_TextComponent is { IsDestroyed: false } t ? t : null;
        set
        {
            if (ReferenceEquals(m_TextComponent, value)) return;
            HideCaret();
            m_Caret = null;
            m_TextComponent = value;
            UpdateLabel();
            if (m_Focused) PlaceCaret();
        }
    }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? placeholder
    {
        get => m_Placeholder is { IsDestroyed: false } p ? p : null;
        set { m_Placeholder = value; UpdateLabel(); }
    }

    /// <summary>The text. Setting it keeps only what the content type, line type and limit let in.</summary>
    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>The most characters the text may hold (a surrogate pair counts once); 0 for no limit.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            m_CharacterLimit = Math.Max(0, value);
            SetText(m_Text, true);
        }
    }

    public ContentType contentType
    {
        get => m_ContentType;
        set { if (m_ContentType == value) return; m_ContentType = value; UpdateLabel(); }
    }

    /// <summary>The line type; only standard fields span lines (numbers, letters and digits, and passwords are one line).</summary>
    public LineType lineType
    {
        get => m_LineType;
        set => m_LineType = value;
    }

    public bool multiLine => m_LineType != LineType.SingleLine && m_ContentType == ContentType.Standard;

    /// <summary>A read-only field can be focused and its caret moved, but its text does not change by typing.</summary>
    public bool readOnly { get => m_ReadOnly; set => m_ReadOnly = value; }

    /// <summary>Caret blinks per second; 0 keeps it shown.</summary>
    public float caretBlinkRate { get => m_CaretBlinkRate; set => m_CaretBlinkRate = Math.Max(0, value); }

    public int caretWidth { get => m_CaretWidth; set { m_CaretWidth = Math.Max(1, value); if (m_Focused) PlaceCaret(); } }

    public Color caretColor { get => m_CaretColor; set { m_CaretColor = value; if (m_Focused) PlaceCaret(); } }

    /// <summary>The character a password's characters are shown as.</summary>
    public char asteriskChar { get => m_AsteriskChar; set { m_AsteriskChar = value; UpdateLabel(); } }

    /// <summary>Whether the field is being edited (it shows the caret and takes the keyboard).</summary>
    public bool isFocused => m_Focused;

    /// <summary>The caret's index in <see cref="text"/> (never between the halves of a surrogate pair).</summary>
    public int caretPosition
    {
        get => m_CaretPosition;
        set
        {
            m_CaretPosition = TextEditRules.Snap(m_Text, value);
            if (m_Focused) { RestartBlink(); PlaceCaret(); }
        }
    }

    internal InputFieldCaret? Caret => m_Caret is { IsDestroyed: false } c ? c : null;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        m_Repeat.Reset();
        base.OnDisable();
    }

    /// <summary>Starts editing, with the caret at the end of the text, and selects the field.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable() || textComponent is null) return;
        if (EventSystem.current is { alreadySelecting: false } es && !ReferenceEquals(es.currentSelectedGameObject, gameObject))
            es.SetSelectedGameObject(gameObject); // OnSelect begins the editing
        BeginEditing(m_Text.Length);
    }

    /// <summary>Ends editing: the caret goes, and <see cref="onEndEdit"/> reports the text.</summary>
    public void DeactivateInputField()
    {
        if (!m_Focused) return;
        m_Focused = false;
        HideCaret();
        m_OnEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        BeginEditing(m_Text.Length);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        BeginEditing(IndexAt(eventData.position, eventData.pressEventCamera));
    }

    private void BeginEditing(int caret)
    {
        if (!IsActive() || !IsInteractable() || textComponent is null) return;
        m_Focused = true;
        m_CaretPosition = TextEditRules.Snap(m_Text, caret);
        m_Repeat.Reset();
        RestartBlink();
        PlaceCaret();
    }

    protected override void Update()
    {
        if (!m_Focused) return;
        if (!IsInteractable() || textComponent is null)
        {
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            return;
        }
        string before = m_Text;
        int caretBefore = m_CaretPosition;
        bool editable = !m_ReadOnly;
        if (m_Repeat.Fires(KeyCode.Backspace) && editable && m_CaretPosition > 0)
        {
            int from = TextEditRules.Previous(m_Text, m_CaretPosition);
            m_Text = m_Text.Remove(from, m_CaretPosition - from);
            m_CaretPosition = from;
        }
        if (m_Repeat.Fires(KeyCode.Delete) && editable && m_CaretPosition < m_Text.Length)
            m_Text = m_Text.Remove(m_CaretPosition, TextEditRules.Next(m_Text, m_CaretPosition) - m_CaretPosition);
        if (m_Repeat.Fires(KeyCode.LeftArrow)) m_CaretPosition = TextEditRules.Previous(m_Text, m_CaretPosition);
        if (m_Repeat.Fires(KeyCode.RightArrow)) m_CaretPosition = TextEditRules.Next(m_Text, m_CaretPosition);
        if (Input.GetKeyDown(KeyCode.Home)) m_CaretPosition = LineStart(m_CaretPosition);
        if (Input.GetKeyDown(KeyCode.End)) m_CaretPosition = LineEnd(m_CaretPosition);
        bool control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (control && Input.GetKeyDown(KeyCode.V) && editable) Insert(EngineLoop.Window.ClipboardText.Replace("\r\n", "\n"));
        // A password never leaves the field.
        if (control && Input.GetKeyDown(KeyCode.C) && m_ContentType != ContentType.Password) EngineLoop.Window.ClipboardText = m_Text;
        if (editable && Input.inputString is { Length: > 0 } typed) Insert(typed);
        bool enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        if (enter && multiLine && editable) Insert("\n");

        bool changed = !string.Equals(before, m_Text, StringComparison.Ordinal);
        if (changed)
        {
            UpdateLabel();
            m_OnValueChanged.Invoke(m_Text);
        }
        if (changed || caretBefore != m_CaretPosition)
        {
            RestartBlink();
            PlaceCaret();
        }
        if (enter && !multiLine && m_Focused)
        {
            // Editing ends before the submit is reported, so a listener may start it again.
            DeactivateInputField();
            m_OnSubmit.Invoke(m_Text);
            return;
        }
        if (m_Focused) m_Caret?.Show(CaretBlinkOn());
    }

    /// <summary>Inserts at the caret what the rules and the limit let in, character by character.</summary>
    private void Insert(string typed)
    {
        int count = m_CharacterLimit > 0 ? TextEditRules.Count(m_Text) : 0;
        bool lines = multiLine;
        foreach (var ch in TextEditRules.Characters(typed))
        {
            if (m_CharacterLimit > 0 && count >= m_CharacterLimit) break;
            if (!TextEditRules.Allows(m_ContentType, lines, m_Text, m_CaretPosition, ch)) continue;
            m_Text = m_Text.Insert(m_CaretPosition, ch);
            m_CaretPosition += ch.Length;
            count++;
        }
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // The same rules as typing, so a script cannot set what a player could not type.
        string old = m_Text;
        int caret = m_CaretPosition;
        m_Text = "";
        m_CaretPosition = 0;
        Insert(value);
        string result = m_Text;
        m_CaretPosition = m_Focused ? result.Length : TextEditRules.Snap(result, caret);
        if (string.Equals(old, result, StringComparison.Ordinal))
        {
            m_CaretPosition = TextEditRules.Snap(result, caret);
            return;
        }
        UpdateLabel();
        if (m_Focused) PlaceCaret();
        if (notify) m_OnValueChanged.Invoke(m_Text);
    }

    private int LineStart(int index)
    {
        if (!multiLine || index == 0) return 0;
        int nl = m_Text.LastIndexOf('\n', index - 1);
        return nl + 1;
    }

    private int LineEnd(int index)
    {
        if (!multiLine) return m_Text.Length;
        int nl = m_Text.IndexOf('\n', index);
        return nl < 0 ? m_Text.Length : nl;
    }

    /// <summary>The text as the player sees it.</summary>
    private string ShownText() =>
        m_ContentType == ContentType.Password ? new string(m_AsteriskChar, TextEditRules.Count(m_Text)) : m_Text;

    /// <summary>The caret's index in the shown text (a password shows one '*' per character).</summary>
    private int ShownIndex(int index) => m_ContentType == ContentType.Password ? TextEditRules.Count(m_Text, index) : index;

    private int TextIndex(int shownIndex)
    {
        if (m_ContentType != ContentType.Password) return TextEditRules.Snap(m_Text, shownIndex);
        int i = 0;
        for (int n = 0; n < shownIndex && i < m_Text.Length; n++) i = TextEditRules.Next(m_Text, i);
        return i;
    }

    private void UpdateLabel()
    {
        if (textComponent is { } label)
        {
            label.supportRichText = false;
            label.text = ShownText();
        }
        if (placeholder is { } ph) ph.enabled = m_Text.Length == 0;
    }

    /// <summary>The caret index under a screen point, or the end of the text when the text cannot tell.</summary>
    private int IndexAt(Vector2 screenPoint, Camera? cam)
    {
        if (textComponent is not { } label || label.font is null) return m_Text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(label.rectTransform, screenPoint, cam, out var local)) return m_Text.Length;
        string shown = ShownText();
        m_HitGenerator.Populate(shown, label.GetGenerationSettings(label.GetPixelAdjustedRect().size));
        return TextIndex(InputFieldCaret.IndexAt(m_HitGenerator, shown, local));
    }

    private void RestartBlink() => m_BlinkStart = Time.unscaledTime;

    private bool CaretBlinkOn() => m_CaretBlinkRate <= 0 || (Time.unscaledTime - m_BlinkStart) * m_CaretBlinkRate % 1f < 0.5f;

    private void PlaceCaret()
    {
        if (textComponent is not { } label) return;
        var caret = Caret ?? (m_Caret = FindOrMakeCaret(label));
        caret.gameObject.SetActive(true);
        if (caret.transform is RectTransform rt) rt.pivot = label.rectTransform.pivot;
        caret.Place(label, ShownIndex(m_CaretPosition), m_CaretWidth, m_CaretColor);
        caret.Show(CaretBlinkOn());
    }

    private void HideCaret()
    {
        if (Caret is { } caret) caret.gameObject.SetActive(false);
    }

    /// <summary>The caret under the text: the one a copied field brought along, or a new one.</summary>
    private static InputFieldCaret FindOrMakeCaret(Text label)
    {
        var found = label.gameObject.GetComponentInChildren<InputFieldCaret>(includeInactive: true);
        if (found is not null) return found;
        var go = new GameObject("Caret", typeof(RectTransform), label.transform);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        var caret = go.AddComponent<InputFieldCaret>();
        caret.raycastTarget = false;
        return caret;
    }
}
