using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// A text entry control. A click (or <see cref="ActivateInputField"/>) starts editing: a blinking caret
/// shows where typed characters go, Backspace and Delete remove one character, the arrow keys, Home and
/// End move the caret, Ctrl+V pastes and Ctrl+C copies the whole text (never a password's). Enter submits a single-line field (and ends editing) or starts a new line in a
/// multi-line one; Escape, a click elsewhere or losing the selection ends editing. The text is shown by
/// <see cref="textComponent"/> (as '*' for passwords), and <see cref="placeholder"/> while it is empty.
/// </summary>
public class InputField : Selectable, IBeginDragHandler, IDragHandler, IScrollHandler, IPointerClickHandler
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
    [SerializeField] private Color m_SelectionColor = new(168 / 255f, 206 / 255f, 1, 192 / 255f);

    private OnChangeEvent m_OnValueChanged = new();
    private SubmitEvent m_OnSubmit = new();
    private EndEditEvent m_OnEndEdit = new();
    private readonly KeyRepeat m_Repeat = new();
    private readonly TextGenerator m_HitGenerator = new();
    private InputFieldCaret? m_Caret;
    private bool m_Focused;
    private int m_CaretPosition;
    private int m_AnchorPosition;
    private int m_DrawStart;
    private int m_FirstLine;
    private bool m_FollowCaret = true;
    private bool m_CaretInView = true;
    private int m_KeysFrom, m_KeysFrame = -1;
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
            m_CaretPosition = m_AnchorPosition = TextEditRules.Snap(m_Text, value);
            if (m_Focused) { RestartBlink(); UpdateLabel(); PlaceCaret(); }
        }
    }

    /// <summary>The end of the selection that stays put while Shift moves the caret; equal to the caret when nothing is selected.</summary>
    public int selectionAnchorPosition
    {
        get => m_AnchorPosition;
        set
        {
            m_AnchorPosition = TextEditRules.Snap(m_Text, value);
            if (m_Focused) { UpdateLabel(); PlaceCaret(); }
        }
    }

    /// <summary>The moving end of the selection: the caret.</summary>
    public int selectionFocusPosition
    {
        get => m_CaretPosition;
        set
        {
            m_CaretPosition = TextEditRules.Snap(m_Text, value);
            if (m_Focused) { UpdateLabel(); PlaceCaret(); }
        }
    }

    /// <summary>The colour drawn behind selected text.</summary>
    public Color selectionColor { get => m_SelectionColor; set { m_SelectionColor = value; if (m_Focused) PlaceCaret(); } }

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
        // Shift+click in a field being edited selects from the caret to the click.
        bool extend = m_Focused && (Input.State.Modifiers & KeyModifiers.Shift) != 0;
        BeginEditing(IndexAt(eventData.position, eventData.pressEventCamera), extend);
    }

    /// <summary>A double-click selects the word under the pointer (all of a password, whose words do not show).</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || eventData.clickCount != 2 || !m_Focused) return;
        if (m_ContentType == ContentType.Password)
        {
            m_AnchorPosition = 0;
            m_CaretPosition = m_Text.Length;
        }
        else
        {
            int start = m_CaretPosition, end = m_CaretPosition;
            while (start > 0 && IsWordChar(m_Text[start - 1])) start--;
            while (end < m_Text.Length && IsWordChar(m_Text[end])) end++;
            m_AnchorPosition = TextEditRules.Snap(m_Text, start);
            m_CaretPosition = TextEditRules.Snap(m_Text, end);
        }
        UpdateLabel();
        PlaceCaret();
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    /// <summary>Dragging over the text selects from where the press was to the pointer.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Focused || eventData.button != PointerEventData.InputButton.Left) return;
        int at = IndexAt(eventData.position, eventData.pressEventCamera);
        if (at == m_CaretPosition) return;
        m_CaretPosition = at;
        UpdateLabel();
        PlaceCaret();
    }

    private void BeginEditing(int caret, bool extend = false)
    {
        if (!IsActive() || !IsInteractable() || textComponent is null) return;
        bool was = m_Focused;
        m_Focused = true;
        // Focused by a click: only what was typed after it in this frame is the field's.
        if (Input.State.DispatchIndex >= 0)
        {
            m_KeysFrom = Input.State.DispatchIndex + 1;
            m_KeysFrame = Time.frameCount;
        }
        m_CaretPosition = TextEditRules.Snap(m_Text, caret);
        if (!extend || !was) m_AnchorPosition = m_CaretPosition;
        m_Repeat.Reset();
        RestartBlink();
        UpdateLabel();
        PlaceCaret();
    }

    // After every Update, so the event system has handled this frame's clicks: a field that a click
    // focused takes the keys typed after that click, in the same frame.
    protected override void LateUpdate()
    {
        if (!m_Focused) return;
        if (!IsInteractable() || textComponent is null)
        {
            DeactivateInputField();
            return;
        }
        var events = Input.State.Events;
        int from = m_KeysFrame == Time.frameCount ? m_KeysFrom : 0;
        BeginChange();
        // The frame's keys and text in the order they were typed, each with the modifiers held at the time.
        for (int i = from; i < events.Count; i++)
        {
            var e = events[i];
            if (e.type == InputEventType.Text)
            {
                if (!m_ReadOnly) ReplaceSelection(e.text ?? "");
                continue;
            }
            if (e.type != InputEventType.KeyDown) continue;
            if (!e.repeat) m_Repeat.Pressed(e.key);
            else if (!KeyRepeat.Repeats(e.key)) continue;
            var outcome = OnKey(e.key, e.modifiers);
            if (outcome == KeyOutcome.Cancel)
            {
                EndChange();
                DeactivateInputField();
                return;
            }
            if (outcome == KeyOutcome.Submit)
            {
                EndChange();
                // Editing ends before the submit is reported, so a listener may start it again (a chat
                // line does); then the keys typed after the Enter go on into the field.
                DeactivateInputField();
                m_OnSubmit.Invoke(m_Text);
                if (!m_Focused) return;
                BeginChange();
            }
        }
        // Without the keyboard's own repeat, held editing keys repeat on a timer.
        if (!Input.State.KeyRepeatReported)
        {
            foreach (var key in KeyRepeat.RepeatingKeys)
                if (m_Repeat.FiresHeld(key)) OnKey(key, Input.State.Modifiers);
        }
        EndChange();
        if (m_Focused) m_Caret?.Show(CaretShown());
    }

    private string m_TextBefore = "";
    private int m_CaretBefore, m_AnchorBefore;

    private void BeginChange()
    {
        m_TextBefore = m_Text;
        m_CaretBefore = m_CaretPosition;
        m_AnchorBefore = m_AnchorPosition;
    }

    /// <summary>Reports a changed text and redraws the caret when the keys since <see cref="BeginChange"/> moved it.</summary>
    private void EndChange()
    {
        bool changed = !string.Equals(m_TextBefore, m_Text, StringComparison.Ordinal);
        if (changed)
        {
            UpdateLabel();
            m_OnValueChanged.Invoke(m_Text);
        }
        if (changed || m_CaretBefore != m_CaretPosition || m_AnchorBefore != m_AnchorPosition)
        {
            RestartBlink();
            if (!changed) UpdateLabel();
            PlaceCaret();
        }
        BeginChange();
    }

    private enum KeyOutcome { None, Submit, Cancel }

    /// <summary>One key press (or repeat) while editing.</summary>
    private KeyOutcome OnKey(KeyCode key, KeyModifiers modifiers)
    {
        bool shift = (modifiers & KeyModifiers.Shift) != 0;
        bool control = (modifiers & (KeyModifiers.Control | KeyModifiers.Command)) != 0;
        bool editable = !m_ReadOnly;
        switch (key)
        {
            case KeyCode.Escape:
                return KeyOutcome.Cancel;
            case KeyCode.Return or KeyCode.KeypadEnter:
                if (!multiLine) return KeyOutcome.Submit;
                if (editable) ReplaceSelection("\n");
                break;
            case KeyCode.Backspace when editable:
                if (!HasSelection) m_AnchorPosition = control ? WordStart(m_CaretPosition) : TextEditRules.Previous(m_Text, m_CaretPosition);
                ReplaceSelection("");
                break;
            case KeyCode.Delete when editable:
                if (!HasSelection) m_AnchorPosition = control ? WordEnd(m_CaretPosition) : TextEditRules.Next(m_Text, m_CaretPosition);
                ReplaceSelection("");
                break;
            case KeyCode.LeftArrow:
                MoveCaret(!shift && HasSelection && !control ? SelectionStart : control ? WordStart(m_CaretPosition) : TextEditRules.Previous(m_Text, m_CaretPosition), shift);
                break;
            case KeyCode.RightArrow:
                MoveCaret(!shift && HasSelection && !control ? SelectionEnd : control ? WordEnd(m_CaretPosition) : TextEditRules.Next(m_Text, m_CaretPosition), shift);
                break;
            case KeyCode.UpArrow:
                MoveCaret(multiLine ? LineAbove(m_CaretPosition, -1) : 0, shift);
                break;
            case KeyCode.DownArrow:
                MoveCaret(multiLine ? LineAbove(m_CaretPosition, +1) : m_Text.Length, shift);
                break;
            case KeyCode.Home:
                MoveCaret(control ? 0 : LineStart(m_CaretPosition), shift);
                break;
            case KeyCode.End:
                MoveCaret(control ? m_Text.Length : LineEnd(m_CaretPosition), shift);
                break;
            case KeyCode.A when control:
                m_AnchorPosition = 0;
                m_CaretPosition = m_Text.Length;
                break;
            case KeyCode.C when control:
                // A password never leaves the field; without a selection the whole text is copied.
                if (m_ContentType != ContentType.Password) EngineLoop.Window.ClipboardText = HasSelection ? SelectedText : m_Text;
                break;
            case KeyCode.X when control:
                if (m_ContentType != ContentType.Password && HasSelection)
                {
                    EngineLoop.Window.ClipboardText = SelectedText;
                    if (editable) ReplaceSelection("");
                }
                break;
            case KeyCode.V when control && editable:
                ReplaceSelection(EngineLoop.Window.ClipboardText.Replace("\r\n", "\n"));
                break;
        }
        return KeyOutcome.None;
    }

    /// <summary>Moves the caret; with <paramref name="extend"/> the selection's other end stays where it was.</summary>
    private void MoveCaret(int to, bool extend)
    {
        m_CaretPosition = TextEditRules.Snap(m_Text, to);
        if (!extend) m_AnchorPosition = m_CaretPosition;
    }

    private bool HasSelection => m_AnchorPosition != m_CaretPosition;
    private int SelectionStart => Math.Min(m_AnchorPosition, m_CaretPosition);
    private int SelectionEnd => Math.Max(m_AnchorPosition, m_CaretPosition);
    private string SelectedText => m_Text[SelectionStart..SelectionEnd];

    /// <summary>Puts <paramref name="typed"/> in place of the selection (or at the caret).</summary>
    private void ReplaceSelection(string typed)
    {
        if (HasSelection)
        {
            int start = SelectionStart;
            m_Text = m_Text.Remove(start, SelectionEnd - start);
            m_CaretPosition = start;
        }
        m_AnchorPosition = m_CaretPosition;
        Insert(typed);
        m_AnchorPosition = m_CaretPosition;
    }

    /// <summary>The start of the word before <paramref name="index"/> (spaces before it are skipped), as Ctrl+Left goes.</summary>
    private int WordStart(int index)
    {
        int i = index;
        while (i > 0 && !IsWordChar(m_Text[i - 1])) i--;
        while (i > 0 && IsWordChar(m_Text[i - 1])) i--;
        return TextEditRules.Snap(m_Text, i);
    }

    /// <summary>The end of the word after <paramref name="index"/> (spaces after it included), as Ctrl+Right goes.</summary>
    private int WordEnd(int index)
    {
        int i = index;
        while (i < m_Text.Length && IsWordChar(m_Text[i])) i++;
        while (i < m_Text.Length && !IsWordChar(m_Text[i]) && m_Text[i] != '\n') i++;
        if (i == index && i < m_Text.Length) i++;
        return TextEditRules.Snap(m_Text, i);
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c);

    /// <summary>The index on the laid-out line above (<paramref name="direction"/> -1) or below (+1), nearest the caret's x.</summary>
    private int LineAbove(int index, int direction)
    {
        if (textComponent is not { } label || label.font is null) return direction < 0 ? LineStart(index) : LineEnd(index);
        string shown = ShownText();
        var size = label.GetPixelAdjustedRect().size;
        var settings = label.GetGenerationSettings(size);
        m_HitGenerator.Populate(shown, settings);
        var at = InputFieldCaret.Locate(m_HitGenerator, settings, size, ShownIndex(index), 1);
        var target = new Vector2(at.x, direction < 0 ? at.yMax + at.height / 2 : at.y - at.height / 2);
        var lines = m_HitGenerator.lines;
        if (lines.Count == 0) return index;
        if (direction < 0 && target.Y > lines[0].topY) return 0;
        var last = lines[^1];
        if (direction > 0 && target.Y < last.topY - last.height) return m_Text.Length;
        return TextIndex(InputFieldCaret.IndexAt(m_HitGenerator, shown, target));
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
            m_AnchorPosition = Math.Min(m_AnchorPosition, result.Length);
            return;
        }
        m_AnchorPosition = m_CaretPosition;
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
            label.text = VisiblePart(label, ShownText());
        }
        if (placeholder is { } ph) ph.enabled = m_Text.Length == 0;
    }

    /// <summary>
    /// What the field shows of its text: a single line longer than the field scrolls sideways to keep the
    /// caret in view; a multi-line text taller than the field shows the lines around the caret (or where
    /// the wheel scrolled to).
    /// </summary>
    private string VisiblePart(Text label, string shown)
    {
        bool follow = m_FollowCaret;
        m_FollowCaret = true;
        if (label.font is null || shown.Length == 0 || !m_Focused && !multiLine)
        {
            m_DrawStart = 0;
            m_FirstLine = 0;
            if (label.font is null || shown.Length == 0) return shown;
        }
        var size = label.GetPixelAdjustedRect().size;
        if (size.X <= 0 || size.Y <= 0) return shown;
        return multiLine ? VisibleLines(label, shown, size, follow) : VisibleRun(label, shown, size);
    }

    private string VisibleRun(Text label, string shown, Vector2 size)
    {
        var settings = label.GetGenerationSettings(size);
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        m_HitGenerator.Populate(shown, settings);
        var chars = m_HitGenerator.characters;
        int length = shown.Length;
        if (chars.Count < length) return shown;
        float X(int i) => i < length ? chars[i].cursorPos.X : chars[length - 1].cursorPos.X + chars[length - 1].charWidth;
        float width = size.X;
        if (X(length) - X(0) <= width)
        {
            m_DrawStart = 0;
            return shown;
        }
        int caret = m_Focused ? ShownIndex(m_CaretPosition) : 0;
        int start = Math.Clamp(m_DrawStart, 0, caret);
        while (start < caret && X(caret) - X(start) > width) start = TextEditRules.Next(shown, start);
        // No empty room at the end while there is text before the start.
        while (start > 0 && X(length) - X(TextEditRules.Previous(shown, start)) <= width) start = TextEditRules.Previous(shown, start);
        int end = start;
        while (end < length && X(TextEditRules.Next(shown, end)) - X(start) <= width) end = TextEditRules.Next(shown, end);
        m_DrawStart = start;
        return shown[start..end];
    }

    private string VisibleLines(Text label, string shown, Vector2 size, bool followCaret)
    {
        var settings = label.GetGenerationSettings(size);
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        m_HitGenerator.Populate(shown, settings);
        var lines = m_HitGenerator.lines;
        int count = lines.Count;
        float height = size.Y;
        float Bottom(int i) => lines[i].topY - lines[i].height;
        if (count == 0 || lines[0].topY - Bottom(count - 1) <= height)
        {
            m_DrawStart = 0;
            m_FirstLine = 0;
            return shown;
        }
        // How many lines fit from line i on.
        int Fit(int i)
        {
            int n = 1;
            while (i + n < count && lines[i].topY - Bottom(i + n) <= height) n++;
            return n;
        }
        int first = Math.Clamp(m_FirstLine, 0, count - 1);
        if (followCaret && m_Focused)
        {
            int caret = ShownIndex(m_CaretPosition), caretLine = 0;
            for (int i = 0; i < count; i++)
                if (lines[i].startCharIdx <= caret) caretLine = i;
            if (caretLine < first) first = caretLine;
            while (caretLine >= first + Fit(first)) first++;
        }
        // No empty room at the bottom while there are lines above.
        while (first > 0 && Fit(first - 1) + first - 1 >= count) first--;
        int last = Math.Min(count, first + Fit(first));
        m_FirstLine = first;
        m_DrawStart = TextEditRules.Snap(shown, lines[first].startCharIdx);
        int end = last < count ? TextEditRules.Snap(shown, lines[last].startCharIdx) : shown.Length;
        return shown[m_DrawStart..end];
    }

    /// <summary>The wheel over a multi-line field taller than it shows moves three lines a notch; otherwise it goes on to what holds the field.</summary>
    public virtual void OnScroll(PointerEventData eventData)
    {
        int before = m_FirstLine;
        if (multiLine && textComponent is not null && eventData.scrollDelta.Y != 0)
        {
            m_FirstLine = Math.Max(0, m_FirstLine - (int)MathF.Round(eventData.scrollDelta.Y * 3));
            m_FollowCaret = false;
            UpdateLabel();
            if (m_Focused) PlaceCaret();
            if (m_FirstLine != before) return;
        }
        if (transform.parent is { } parent) ExecuteEvents.ExecuteHierarchy(parent.gameObject, eventData, ExecuteEvents.scrollHandler);
    }

    /// <summary>The caret index under a screen point, or the end of the text when the text cannot tell.</summary>
    private int IndexAt(Vector2 screenPoint, Camera? cam)
    {
        if (textComponent is not { } label || label.font is null) return m_Text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(label.rectTransform, screenPoint, cam, out var local)) return m_Text.Length;
        // What is drawn: the visible part of a long single line.
        string shown = label.text;
        m_HitGenerator.Populate(shown, label.GetGenerationSettings(label.GetPixelAdjustedRect().size));
        return TextIndex(m_DrawStart + InputFieldCaret.IndexAt(m_HitGenerator, shown, local));
    }

    private void RestartBlink() => m_BlinkStart = Time.unscaledTime;

    private bool CaretShown() => HasSelection || (m_CaretInView && CaretBlinkOn());

    private bool CaretBlinkOn() => m_CaretBlinkRate <= 0 || (Time.unscaledTime - m_BlinkStart) * m_CaretBlinkRate % 1f < 0.5f;

    private void PlaceCaret()
    {
        if (textComponent is not { } label) return;
        var caret = Caret ?? (m_Caret = FindOrMakeCaret(label));
        caret.gameObject.SetActive(true);
        if (caret.transform is RectTransform rt) rt.pivot = label.rectTransform.pivot;
        int shownLength = label.text.Length;
        int Visible(int index) => Math.Clamp(ShownIndex(index) - m_DrawStart, 0, shownLength);
        int at = ShownIndex(m_CaretPosition) - m_DrawStart;
        // Scrolled away by the wheel, the caret is not drawn at the edge.
        m_CaretInView = at >= 0 && at <= shownLength;
        caret.Place(label, Visible(m_CaretPosition), Visible(m_AnchorPosition), m_CaretWidth, m_CaretColor, m_SelectionColor);
        caret.Show(CaretShown());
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
