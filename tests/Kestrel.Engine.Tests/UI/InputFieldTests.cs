/*
 * Checks how an input field edits text: typing, caret and selection, clipboard, focus, events,
 * scrolling and loading from a template. The nested Field builds a scene with one input field and
 * logs its change, end and submit events in the order they are raised. Keys and text are written
 * to S.Window.Next and applied by the frame run after it. They reach the field only while it is
 * focused, so tests call Focus first. Type and Chord take one frame and Key takes two for each
 * press, which matters for expected event counts and for timing.
 */
using System.Numerics;
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public class InputFieldTests
{
    private static readonly Vector2 Centre = new(400, 300); // the middle of the 800 × 600 screen
    /// <summary>
    /// 200 below the centre and so well off the 40 high box, but still over the background.
    /// </summary>
    private static readonly Vector2 Elsewhere = new(400, 100);

    /// <summary>A 300 × 40 field in the middle of the screen, over a clickable background, with its events recorded.</summary>
    private sealed class Field : IDisposable
    {
        public readonly UIScene S = new();
        public readonly InputField Input;
        public readonly Text Label;
        public readonly Text Placeholder;
        /// <summary>
        /// Entries have the form "kind:text", with the text as it was when the event was raised.
        /// </summary>
        public readonly List<string> Events = [];

        public Field(Action<InputField>? setup = null)
        {
            S.AddEventSystem();
            // Added before the box, so it lies behind it and takes the clicks that miss the field.
            UIScene.Add<Image>("background", S.Canvas.transform, Vector2.Zero, new Vector2(800, 600));
            var box = UIScene.Add<Image>("box", S.Canvas.transform, Vector2.Zero, new Vector2(300, 40));
            Label = Child("Text");
            Placeholder = Child("Placeholder");
            Placeholder.text = "Say something";
            Input = box.gameObject.AddComponent<InputField>();
            Input.textComponent = Label;
            Input.placeholder = Placeholder;
            // Runs before the listeners are added, so a text set here leaves no entry in Events.
            setup?.Invoke(Input);
            Input.onValueChanged.AddListener(t => Events.Add("change:" + t));
            Input.onEndEdit.AddListener(t => Events.Add("end:" + t));
            Input.onSubmit.AddListener(t => Events.Add("submit:" + t));
            S.Frame();

            // Makes a text stretched over the box. It must not be called before box is assigned,
            // as it uses it as the parent.
            Text Child(string name)
            {
                var t = UIScene.Add<Text>(name, box.transform, Vector2.Zero, Vector2.Zero);
                t.rectTransform.anchorMin = Vector2.Zero;
                t.rectTransform.anchorMax = Vector2.One;
                t.font = Font.GetDefault();
                t.fontSize = 20;
                t.alignment = TextAnchor.MiddleLeft;
                // Lines are not wrapped, so a long text runs on sideways instead of breaking
                // inside the box.
                t.horizontalOverflow = HorizontalWrapMode.Overflow;
                // Lets clicks through to the box, which carries the input field.
                t.raycastTarget = false;
                return t;
            }
        }

        /// <summary>
        /// The whole string arrives in a single frame, so however long it is, it raises at most one
        /// change event.
        /// </summary>
        public void Type(string typed)
        {
            S.Window.Next = st => st.Type(typed);
            S.Frame();
        }

        /// <summary>Presses and releases a key (two frames).</summary>
        public void Key(KeyCode key, int times = 1)
        {
            for (int i = 0; i < times; i++)
            {
                S.Window.Next = st => st.SetKey(key, true);
                S.Frame();
                // The release gets a frame of its own, so the key is down for one frame only and
                // never long enough to repeat.
                S.Window.Next = st => st.SetKey(key, false);
                S.Frame();
            }
        }

        /// <summary>Presses and releases a key with modifiers held around it, all between two frames.</summary>
        public void Chord(KeyCode key, params KeyCode[] modifiers)
        {
            S.Window.Next = st =>
            {
                // The modifiers go down before the key and come up after it, so they are held at
                // the moment the key is pressed.
                foreach (var m in modifiers) st.SetKey(m, true);
                st.SetKey(key, true);
                st.SetKey(key, false);
                foreach (var m in modifiers) st.SetKey(m, false);
            };
            S.Frame();
        }

        /// <summary>
        /// The click also places the caret, so a test that needs a certain caret position sets it
        /// after this call.
        /// </summary>
        public void Focus()
        {
            S.Click(Centre);
            Assert.True(Input.isFocused);
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void Typing_goes_in_at_the_caret_and_the_editing_keys_move_and_delete_around_it()
    {
        using var f = new Field();
        Assert.False(f.Input.isFocused);
        f.Type("ignored"); // not focused: the keyboard is not the field's
        Assert.Equal("", f.Input.text);

        f.Focus();
        Assert.True(f.Input.Caret!.IsShown);
        // The caret ends at 4. Left takes it to 3, and the l typed there turns "helo" into
        // "hello".
        f.Type("helo");
        f.Key(KeyCode.LeftArrow);
        f.Type("l");
        f.Key(KeyCode.Home);
        f.Type("<b>");
        f.Key(KeyCode.End);
        // Home and "<b>" gave "<b>hello", and Backspace at the end leaves "<b>hell". The Delete at
        // Home further down takes the "<", which leaves "b>hell".
        f.Key(KeyCode.Backspace);
        f.Key(KeyCode.Delete); // nothing after the caret
        f.Key(KeyCode.Home);
        f.Key(KeyCode.Delete);
        Assert.Equal("b>hell", f.Input.text);
        Assert.Equal(0, f.Input.caretPosition);
        // Five edits, five entries. Moving the caret and the Delete that found nothing raise no
        // event.
        Assert.Equal(["change:helo", "change:hello", "change:<b>hello", "change:<b>hell", "change:b>hell"], f.Events);
        // What was typed shows as typed: markup is not interpreted.
        Assert.Equal("b>hell", f.Label.text);
        Assert.False(f.Label.supportRichText);
        Assert.False(f.Placeholder.enabled);
    }

    [Fact]
    public void Surrogate_pairs_are_typed_stepped_over_and_deleted_whole()
    {
        using var f = new Field();
        f.Focus();
        // Positions count UTF-16 units: a is at 0, the emoji at 1 and 2, b at 3, and the end is 4.
        f.Type("a😀b\uD800"); // a lone half is dropped
        Assert.Equal("a😀b", f.Input.text);
        f.Key(KeyCode.LeftArrow);
        Assert.Equal(3, f.Input.caretPosition);
        f.Key(KeyCode.LeftArrow);
        Assert.Equal(1, f.Input.caretPosition); // over both halves at once
        f.Key(KeyCode.Delete);
        Assert.Equal("ab", f.Input.text);
        // The caret stands at 1 after the Delete, so the emoji goes between a and b, and one
        // Backspace must take both of its halves.
        f.Type("😀");
        f.Key(KeyCode.Backspace);
        Assert.Equal("ab", f.Input.text);
        f.Input.caretPosition = 2;
        f.Input.text = "x😀";
        f.Input.caretPosition = 2; // between the halves: moved to the pair's start
        Assert.Equal(1, f.Input.caretPosition);
    }

    /// <summary>
    /// Each case gives what is typed, what the field keeps and what the label shows. The integer
    /// case keeps the leading minus but drops the second one, the a and the point, leaving -1234.
    /// The decimal case keeps only the first point. The password case shows four stars for five
    /// UTF-16 units, since the emoji is one character.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, "a <b>1\t\u0007", "a <b>1", "a <b>1")]
    [InlineData(InputField.ContentType.IntegerNumber, "-12-3a.4", "-1234", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3x", "-1.23", "-1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "ab c-1_é2", "abc12", "abc12")]
    [InlineData(InputField.ContentType.Password, "pw 😀", "pw 😀", "****")]
    public void Content_types_let_in_only_their_characters(InputField.ContentType type, string typed, string kept, string shown)
    {
        using var f = new Field(i => i.contentType = type);
        f.Focus();
        f.Type(typed);
        Assert.Equal(kept, f.Input.text);
        Assert.Equal(shown, f.Label.text);
        // A script setting the text is held to the same rules.
        f.Input.text = "";
        // The text was emptied first, so the check below sees the result of this assignment and
        // not what typing had left.
        f.Input.text = typed;
        Assert.Equal(kept, f.Input.text);
    }

    [Fact]
    public void A_number_field_takes_nothing_in_front_of_its_minus_sign()
    {
        using var f = new Field(i => i.contentType = InputField.ContentType.IntegerNumber);
        f.Focus();
        f.Type("-5");
        f.Key(KeyCode.Home);
        // With the caret before the minus, the 7 would give "7-5" and the second minus "--5". Both
        // are refused.
        f.Type("7-");
        Assert.Equal("-5", f.Input.text);
    }

    [Fact]
    public void The_character_limit_counts_characters_and_holds_for_typing_and_setting()
    {
        using var f = new Field(i => i.characterLimit = 3);
        f.Focus();
        // The limit of 3 is reached by a, the emoji and b, although they take four UTF-16 units.
        // The c no longer fits.
        f.Type("a😀bc");
        Assert.Equal("a😀b", f.Input.text);
        f.Type("d");
        Assert.Equal("a😀b", f.Input.text);
        // The refused d changed nothing, so it raised no event.
        Assert.Equal(["change:a😀b"], f.Events);

        f.Input.text = "123456";
        Assert.Equal("123", f.Input.text);
        // Lowering the limit cuts the text already in the field.
        f.Input.characterLimit = 2;
        Assert.Equal("12", f.Input.text);
        // Zero means no limit, so the three characters typed next all fit.
        f.Input.characterLimit = 0;
        f.Type("345");
        Assert.Equal("12345", f.Input.text);
    }

    [Fact]
    public void Enter_submits_a_single_line_field_once_and_ends_its_editing()
    {
        using var f = new Field();
        f.Focus();
        f.Type("hi");
        // Drops the change from typing, leaving only what Enter itself raises.
        f.Events.Clear();
        f.Key(KeyCode.Return);
        Assert.Equal(["end:hi", "submit:hi"], f.Events);
        Assert.False(f.Input.isFocused);
        Assert.False(f.Input.Caret!.IsShown);
        // Editing has ended, so neither this text nor the second Enter reaches the field, and the
        // event list stays as it was.
        f.Type("more");
        f.Key(KeyCode.KeypadEnter);
        Assert.Equal("hi", f.Input.text);
        Assert.Equal(["end:hi", "submit:hi"], f.Events);

        // A listener can clear the field and keep it in use, as a chat line does.
        f.Input.onSubmit.AddListener(_ => { f.Input.text = ""; f.Input.ActivateInputField(); });
        f.Focus();
        f.Type("again");
        f.Key(KeyCode.KeypadEnter);
        // The listener started editing again while Enter was being handled, and that must outlast
        // the end of the old editing.
        Assert.True(f.Input.isFocused);
        Assert.Equal("", f.Input.text);
        f.Type("x");
        Assert.Equal("x", f.Input.text);
    }

    [Fact]
    public void Enter_starts_a_new_line_in_a_multi_line_field_and_Home_and_End_keep_to_the_line()
    {
        using var f = new Field(i => i.lineType = InputField.LineType.MultiLineNewline);
        f.Focus();
        f.Type("one");
        // Kept to compare heights. Y grows upwards, so a caret on a lower line has a smaller y.
        float firstLine = f.Input.Caret!.caretRect.y;
        f.Key(KeyCode.Return);
        f.Type("two");
        Assert.True(f.Input.isFocused);
        Assert.Equal("one\ntwo", f.Input.text);
        Assert.DoesNotContain(f.Events, e => e.StartsWith("submit") || e.StartsWith("end"));
        Assert.True(f.Input.Caret.caretRect.y < firstLine, "the caret moves down to the new line");
        f.Key(KeyCode.Home);
        // The line break is at index 3, so the second line starts at 4.
        Assert.Equal(4, f.Input.caretPosition);
        // Steps back over the line break to 3, the end of the first line. Home and End now work
        // within that line, at 0 and 3.
        f.Key(KeyCode.LeftArrow);
        f.Key(KeyCode.Home);
        Assert.Equal(0, f.Input.caretPosition);
        f.Key(KeyCode.End);
        Assert.Equal(3, f.Input.caretPosition);

        // Numbers are one line whatever the line type says.
        f.Input.contentType = InputField.ContentType.IntegerNumber;
        f.Input.text = "1\n2";
        // The line break is dropped and the digits on both sides of it join.
        Assert.Equal("12", f.Input.text);
    }

    [Fact]
    public void A_click_elsewhere_or_Escape_ends_editing_once_each_time()
    {
        using var f = new Field();
        f.Focus();
        f.Type("a");
        f.S.Click(Elsewhere);
        Assert.False(f.Input.isFocused);
        // Nothing is being edited any more, so this second click must not add another end event.
        f.S.Click(Elsewhere);
        Assert.Equal(["change:a", "end:a"], f.Events);

        f.Focus();
        f.Key(KeyCode.Escape);
        Assert.False(f.Input.isFocused);
        f.Type("b"); // ended: typing goes nowhere
        f.Key(KeyCode.Escape);
        // One end for each of the two times the field was edited. The second Escape found no
        // editing to end.
        Assert.Equal(["change:a", "end:a", "end:a"], f.Events);

        // Clicking the selected field again starts editing again.
        f.Focus();
        f.Input.DeactivateInputField();
        // The repeated call does nothing: the count goes from two to three, not four.
        f.Input.DeactivateInputField();
        Assert.Equal(3, f.Events.Count(e => e == "end:a"));

        // Turned off while editing: the editing ends, and it cannot start again until turned back on.
        f.Focus();
        f.Input.interactable = false;
        // The end of editing is checked after a frame has run with the field turned off.
        f.S.Frame();
        Assert.False(f.Input.isFocused);
        // Neither a call from a script nor a click may start editing while the field is not
        // interactable, so the count rises only for the editing that was cut off.
        f.Input.ActivateInputField();
        f.S.Click(Centre);
        Assert.False(f.Input.isFocused);
        Assert.Equal(4, f.Events.Count(e => e == "end:a"));
    }

    [Fact]
    public void Hiding_or_destroying_a_field_being_edited_ends_its_editing_once()
    {
        using var f = new Field();
        f.Focus();
        f.Type("a");
        f.Input.gameObject.SetActive(false);
        // Checked without running a frame: hiding the object ends the editing straight away.
        Assert.False(f.Input.isFocused);
        f.Type("b");
        // Showing the field again does not resume the editing, and the b typed meanwhile is lost.
        f.Input.gameObject.SetActive(true);
        f.S.Frame();
        Assert.False(f.Input.isFocused);
        Assert.False(f.Input.Caret!.IsShown);

        f.Focus();
        EngineObject.Destroy(f.Input.gameObject);
        f.S.Frame();
        // One end comes from hiding and one from destroying, both with the text "a".
        Assert.Equal(["change:a", "end:a", "end:a"], f.Events);
    }

    /// <summary>
    /// The last argument tells whether Ctrl+C fills the clipboard or leaves it as it was. In the
    /// first case the line break is dropped and the 14 character limit cuts the result: "&gt; " and
    /// "line one" make 10, so only "line" of the second line still fits.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, "line one\r\nline two", "copied")]
    [InlineData(InputField.ContentType.Password, "pass", "kept")]
    public void Control_V_pastes_within_the_rules_and_Control_C_copies_all_but_a_password(InputField.ContentType type, string clip, string copiedOrKept)
    {
        using var f = new Field(i => { i.contentType = type; i.characterLimit = 14; });
        f.Focus();
        f.Type("> ");
        f.S.Window.ClipboardText = clip;
        // Control is pressed here and not released, so it still holds for both the V and the C
        // below.
        f.S.Window.Next = st => st.SetKey(KeyCode.LeftControl, true);
        f.S.Frame();
        f.Key(KeyCode.V);
        Assert.Equal(type == InputField.ContentType.Password ? "> pass" : "> line oneline", f.Input.text); // one line, up to the limit
        // A known marker replaces the pasted text. Finding it unchanged after Ctrl+C shows that a
        // password was not copied.
        f.S.Window.ClipboardText = "kept";
        f.Key(KeyCode.C);
        Assert.Equal(copiedOrKept == "kept" ? "kept" : f.Input.text, f.S.Window.ClipboardText);
    }

    [Fact]
    public void A_read_only_field_focuses_and_moves_its_caret_but_keeps_its_text()
    {
        using var f = new Field(i => { i.text = "fixed"; i.readOnly = true; });
        f.Focus();
        f.Type("x");
        f.Key(KeyCode.Backspace);
        // The caret moves to the front, so the Delete after it has a character to take and is held
        // back only by the read-only setting.
        f.Key(KeyCode.Home);
        f.Key(KeyCode.Delete);
        Assert.Equal("fixed", f.Input.text);
        Assert.Equal(0, f.Input.caretPosition);
        Assert.DoesNotContain(f.Events, e => e.StartsWith("change"));
    }

    [Fact]
    public void The_caret_blinks_follows_the_typing_and_a_click_places_it()
    {
        using var f = new Field(i => i.caretBlinkRate = 1); // shown for half a second, hidden for half
        f.Focus();
        var caret = f.Input.Caret!;
        Assert.True(caret.IsShown);
        float emptyX = caret.caretRect.x;
        // 40 frames of 1/60 s are about 0.67 s, which falls in the hidden half of the one second
        // blink.
        f.S.Frame(40);
        Assert.False(caret.IsShown);
        f.Type("wide");
        Assert.True(caret.IsShown); // typing shows it at once
        // The caret follows the end of the typed text, so it moves right by the width of the four
        // letters.
        Assert.True(caret.caretRect.x > emptyX + 20);
        Assert.True(caret.caretRect.height > 10);
        Assert.True(caret.depth >= 0, "the caret is drawn");

        // A click at the field's left edge puts the caret before the first character.
        f.S.Click(Centre - new Vector2(148, 0));
        // The box runs from 250 to 550, so the click was at 252, just inside its left edge.
        Assert.Equal(0, f.Input.caretPosition);
        // Far to the right of the short text, so the caret goes to its end, after the fourth
        // letter.
        f.S.Click(Centre + new Vector2(140, 0));
        Assert.Equal(4, f.Input.caretPosition);
    }

    [Fact]
    public void Keys_and_text_typed_between_two_frames_apply_in_their_order()
    {
        using var f = new Field();
        f.Focus();
        f.S.Window.Next = st =>
        {
            // In order: "ab", two deletions back to nothing, "cd", a step left to between c and d,
            // an x there for "cxd", then Enter.
            st.Type("ab");
            st.SetKey(KeyCode.Backspace, true);
            st.SetKey(KeyCode.Backspace, false);
            st.SetKey(KeyCode.Backspace, true); // a second tap of the same key in the same frame counts too
            st.SetKey(KeyCode.Backspace, false);
            st.Type("cd");
            st.SetKey(KeyCode.LeftArrow, true);
            st.SetKey(KeyCode.LeftArrow, false);
            st.Type("x");
            st.SetKey(KeyCode.Return, true);
            st.SetKey(KeyCode.Return, false);
        };
        f.S.Frame();
        Assert.Equal("cxd", f.Input.text);
        // The edits of one frame are reported as one change with the final text, and before the
        // end and submit that follow.
        Assert.Equal(["change:cxd", "end:cxd", "submit:cxd"], f.Events);
    }

    [Fact]
    public void A_click_takes_the_keys_typed_after_it_in_its_frame_and_a_chat_line_goes_on_after_Enter()
    {
        using var f = new Field();
        f.Input.onSubmit.AddListener(_ => { f.Input.text = ""; f.Input.ActivateInputField(); });
        f.S.Window.Next = st =>
        {
            // Typed before the click has focused the field, so this text is lost even though it
            // arrives in the same frame.
            st.Type("before ");
            st.MoveMouse(Centre);
            st.SetMouseButton(0, true);
            st.SetMouseButton(0, false);
            st.Type("one");
            st.SetKey(KeyCode.Return, true);
            st.SetKey(KeyCode.Return, false);
            st.Type("two");
        };
        f.S.Frame();
        Assert.Equal("two", f.Input.text);
        // The change to "one" is reported before Enter ends the editing. The listener then clears
        // the text, giving the empty change, and reactivates the field in time for "two" in the
        // same frame.
        Assert.Equal(["change:one", "end:one", "submit:one", "change:", "change:two"], f.Events);
    }

    // Each case: the text, the caret, then key strokes ("S-" Shift, "C-" Ctrl), then what is left and the selection (anchor, caret).
    [Theory]
    [InlineData("hello world", 11, "S-Left S-Left Backspace", "hello wor", 9, 9)]
    [InlineData("hello world", 0, "S-End", "hello world", 0, 11)]
    [InlineData("hello world", 11, "S-Home Right", "hello world", 11, 11)]
    [InlineData("hello world", 11, "C-A x", "x", 1, 1)]
    [InlineData("one two  three", 14, "C-Left", "one two  three", 9, 9)]
    [InlineData("one two  three", 14, "C-Left C-Left C-Left", "one two  three", 0, 0)]
    [InlineData("one two  three", 0, "C-Right C-Right", "one two  three", 9, 9)]
    [InlineData("one two  three", 14, "C-S-Left C-X", "one two  ", 9, 9)]
    [InlineData("one two", 7, "C-Backspace", "one ", 4, 4)]
    [InlineData("a😀b", 0, "S-Right S-Right", "a😀b", 0, 3)]
    public void Shift_selects_and_Control_steps_by_word_selects_all_and_cuts(string text, int caret, string strokes, string left, int anchor, int focus)
    {
        using var f = new Field();
        f.Input.text = text;
        f.Focus();
        // Set after Focus, whose click would otherwise decide where the caret stands.
        f.Input.caretPosition = caret;
        f.S.Window.ClipboardText = "";
        foreach (var stroke in strokes.Split(' '))
        {
            var mods = new List<KeyCode>();
            var name = stroke;
            // Strips the modifier prefixes one by one: "C-S-Left" gives Control, then Shift, and
            // leaves "Left". A plain letter is too short to enter the loop.
            while (name.Length > 2 && name[1] == '-')
            {
                mods.Add(name[0] == 'S' ? KeyCode.LeftShift : KeyCode.LeftControl);
                name = name[2..];
            }
            // A lower-case letter is typed as text, while an upper-case one, as in "C-A", names a
            // key and goes on to the chord.
            if (name.Length == 1 && char.IsLower(name[0]))
            {
                f.Type(name);
                continue;
            }
            // Names other than the two short forms must match a KeyCode member. Enum.Parse throws
            // on an unknown one, so a misspelt case fails.
            var key = name switch { "Left" => KeyCode.LeftArrow, "Right" => KeyCode.RightArrow, _ => Enum.Parse<KeyCode>(name) };
            f.Chord(key, [.. mods]);
        }
        Assert.Equal(left, f.Input.text);
        // Both positions are equal when nothing is selected. In "one two  three" the words start
        // at 0, 4 and 9, which is where Control with an arrow stops, even across the double space.
        Assert.Equal((anchor, focus), (f.Input.selectionAnchorPosition, f.Input.selectionFocusPosition));
        // The selection ran from 14 back to 9, so the cut moved the last word to the clipboard.
        if (strokes.EndsWith("C-X")) Assert.Equal("three", f.S.Window.ClipboardText);
    }

    [Fact]
    public void A_double_click_selects_the_word_under_the_pointer()
    {
        using var f = new Field();
        f.Input.text = "alpha beta gamma";
        f.S.Frame();
        // "beta" sits a little left of the middle of the 300 pixel field (its text starts at the left edge).
        f.S.Window.Next = st =>
        {
            st.MoveMouse(Centre + new Vector2(-150 + 75, 0));
            st.SetMouseButton(0, true);
            st.SetMouseButton(0, false);
            st.SetMouseButton(0, true);
            st.SetMouseButton(0, false);
        };
        f.S.Frame();
        // The anchor may lie on either side of the caret, so the two are put in order before
        // slicing.
        int from = Math.Min(f.Input.selectionAnchorPosition, f.Input.selectionFocusPosition);
        int to = Math.Max(f.Input.selectionAnchorPosition, f.Input.selectionFocusPosition);
        Assert.Equal("beta", f.Input.text[from..to]);
        // Typing replaces the selected word, and the spaces around it stay because they were not
        // part of the selection.
        f.Type("delta");
        Assert.Equal("alpha delta gamma", f.Input.text);
    }

    [Fact]
    public void Up_and_Down_move_between_lines_near_the_same_column()
    {
        using var f = new Field(i =>
        {
            i.lineType = InputField.LineType.MultiLineNewline;
            ((RectTransform)i.transform).sizeDelta = new Vector2(300, 120); // room for three lines
        });
        // The lines start at 0, 11 and 18, and the whole text is 28 long. The ranges below allow
        // one place either side of column 3.
        f.Input.text = "first line\nsecond\nthird line";
        f.Focus();
        f.Input.caretPosition = 3; // "fir|st"
        f.Key(KeyCode.DownArrow); // the glyphs differ in width: the nearest place on the line below
        Assert.InRange(f.Input.caretPosition, 11 + 2, 11 + 4);
        f.Key(KeyCode.DownArrow);
        Assert.InRange(f.Input.caretPosition, 18 + 2, 18 + 4);
        f.Key(KeyCode.DownArrow); // past the last line: the end
        Assert.Equal(f.Input.text.Length, f.Input.caretPosition);
        // Shift keeps the anchor at 28 while the caret goes up. "second" is shorter than the line
        // below it, so the caret can get no further than its end at 17.
        f.Chord(KeyCode.UpArrow, KeyCode.LeftShift);
        Assert.Equal(f.Input.text.Length, f.Input.selectionAnchorPosition);
        Assert.True(f.Input.caretPosition is > 11 and <= 17, $"the caret went to the second line ({f.Input.caretPosition})");
    }

    [Fact]
    public void A_tall_multi_line_text_shows_the_caret_s_lines_and_the_wheel_scrolls_it_three_lines_a_notch()
    {
        using var f = new Field(i =>
        {
            i.lineType = InputField.LineType.MultiLineNewline;
            ((RectTransform)i.transform).sizeDelta = new Vector2(300, 80); // about three lines
        });
        // Placed on the canvas above the field in the tree, it hears a wheel turn only when the
        // field passes it on.
        var outer = f.S.Canvas.gameObject.AddComponent<EventRecorder>();
        f.Input.text = string.Join("\n", Enumerable.Range(0, 10).Select(i => "line " + i));
        f.Focus();
        // Puts the caret on the last line, which makes the field show the end of the text.
        f.Input.caretPosition = f.Input.text.Length;
        Assert.EndsWith("line 9", f.Label.text);
        Assert.DoesNotContain("line 0", f.Label.text);
        // The label holds only the lines in view, so the number in its first line tells how far
        // the text is scrolled.
        int Top() => int.Parse(f.Label.text.Split('\n')[0]["line ".Length..]);
        int top = Top();

        void Wheel(float notches)
        {
            // The pointer is put over the field because the wheel goes to what lies under it.
            f.S.Window.Next = st => { st.MoveMouse(Centre); st.ScrollDelta = new Vector2(0, notches); };
            f.S.Frame();
        }
        Wheel(1); // away from the user: earlier lines
        Assert.Equal(top - 3, Top());
        Assert.False(f.Input.Caret!.IsShown); // the caret's line scrolled out of view
        Wheel(5);
        Assert.Equal(0, Top());
        // Both turns moved the text, so the field kept them to itself.
        Assert.DoesNotContain("scroll", outer.Events);
        Wheel(1); // nothing more above: the wheel goes on to what holds the field
        Assert.Contains("scroll", outer.Events);
        f.Key(KeyCode.LeftArrow); // moving the caret brings its line back
        // One step left from the end stays on the last line, so the view returns to where it stood
        // before the wheel was used.
        Assert.Equal(top, Top());
    }

    [Fact]
    public void A_long_line_scrolls_sideways_to_keep_the_caret_in_view_and_shows_its_selection()
    {
        using var f = new Field();
        // Gives "w0 w1 … w39 ", 150 characters without a line break and far wider than the box.
        string line = string.Concat(Enumerable.Range(0, 40).Select(i => $"w{i} "));
        f.Focus();
        f.Type(line);
        Assert.Equal(line, f.Input.text);
        // The end is shown, the start scrolled out of view.
        Assert.EndsWith("w39 ", f.Label.text);
        Assert.DoesNotContain("w0 ", f.Label.text);
        // The label is given only the part that fits its width, with one pixel allowed for
        // rounding.
        Assert.True(f.Label.preferredWidth <= f.Label.rectTransform.rect.width + 1);
        f.Key(KeyCode.Home);
        Assert.StartsWith("w0 w1", f.Label.text);
        Assert.DoesNotContain("w39", f.Label.text);
        // A click still lands on the character under it after scrolling.
        f.Key(KeyCode.End);
        // Two pixels inside the right edge. The caret position counts in the whole text, not in
        // the part shown, so the result must be the full length.
        f.S.Click(Centre + new Vector2(148, 0));
        Assert.Equal(line.Length, f.Input.caretPosition);

        // A selection is drawn as bands instead of the bar.
        f.Chord(KeyCode.Home, KeyCode.LeftShift);
        f.S.Frame();
        var caret = f.Input.Caret!;
        Assert.True(caret.IsShown);
        // The selection covers the whole text but lies on a single line, so one band is enough.
        Assert.Equal(1, caret.SelectionBands);
        Assert.StartsWith("w0 w1", f.Label.text);
    }

    [Fact]
    public void Pasted_CJK_and_emoji_keep_every_character_and_replace_the_selection()
    {
        using var f = new Field(i => i.characterLimit = 8);
        f.Focus();
        f.Type("old");
        f.S.Window.ClipboardText = "你好🙂🎉世界👍🏽";
        // Selects "old", so the paste replaces it. The limit must count what remains after that:
        // adding 8 characters to the old 3 would pass it and cut the paste short.
        f.Chord(KeyCode.A, KeyCode.LeftControl);
        f.Chord(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("你好🙂🎉世界👍🏽", f.Input.text); // 8 characters, the emoji each a surrogate pair
        Assert.Equal(f.Input.text, f.Label.text);
    }

    [Fact]
    public void A_held_Backspace_repeats_after_a_delay()
    {
        using var f = new Field();
        f.Focus();
        f.Type("abcdefghij");
        // No release follows here, so the key counts as held through all the frames below.
        f.S.Window.Next = st => st.SetKey(KeyCode.Backspace, true);
        f.S.Frame(20); // a third of a second: one deletion
        Assert.Equal("abcdefghi", f.Input.text);
        f.S.Frame(20);
        // 40 frames have passed, about 0.67 s. Going from 9 characters to fewer than 8 takes at
        // least two more deletions, so the key is repeating.
        Assert.True(f.Input.text.Length < 8);
        f.S.Window.Next = st => st.SetKey(KeyCode.Backspace, false);
        f.S.Frame();
        // Counted after the frame that saw the release. From then on nothing more may be deleted.
        int left = f.Input.text.Length;
        f.S.Frame(30);
        Assert.Equal(left, f.Input.text.Length);
    }

    [Fact]
    public void The_placeholder_shows_while_the_text_is_empty()
    {
        using var f = new Field();
        Assert.True(f.Placeholder.enabled);
        f.Input.text = "x";
        Assert.False(f.Placeholder.enabled);
        // Changes the text and brings the placeholder back but raises no event, so the log still
        // holds only the first change.
        f.Input.SetTextWithoutNotify("");
        Assert.True(f.Placeholder.enabled);
        Assert.Equal(["change:x"], f.Events);
    }

    [Fact]
    public void A_field_is_read_from_a_template_and_its_copies_edit_on_their_own()
    {
        using var s = new UIScene();
        s.AddEventSystem();
        // The field refers to its label by an id that appears only later, in the children, so the
        // reader has to resolve it once the child is known.
        var root = ObjectTreeReader.LoadIntoScene("""
            { "objects": [ { "name": "Box", "transform": { "type": "RectTransform", "sizeDelta": [300, 40] },
                "components": [ { "type": "Image" },
                  { "type": "InputField", "fields": { "m_TextComponent": { "$ref": "label" }, "m_Text": "secret",
                      "m_CharacterLimit": 8, "m_ContentType": "Password", "m_LineType": "MultiLineNewline",
                      "m_CaretColor": "#ff0000", "m_CaretWidth": 2 } } ],
                "children": [ { "name": "Text", "id": "label",
                  "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  "components": [ { "type": "Text", "fields": { "m_Font": { "$builtin": "DefaultFont" }, "m_RaycastTarget": false } } ] } ] } ] }
            """, "field.json")[0];
        root.transform.SetParent(s.Canvas.transform, false);
        var field = root.GetComponent<InputField>()!;
        // The template asks for several lines, but a password is kept to one, so multiLine is
        // false.
        Assert.Equal(("secret", 8, InputField.ContentType.Password, false), (field.text, field.characterLimit, field.contentType, field.multiLine));
        s.Frame();
        Assert.Equal("******", root.transform.GetChild(0).GetComponent<Text>()!.text);

        field.ActivateInputField();
        // Copied while the first field is being edited. The text and settings are carried over,
        // but the editing is not.
        var copy = EngineObject.Instantiate(root, s.Canvas.transform, false).GetComponent<InputField>()!;
        Assert.False(copy.isFocused);
        copy.ActivateInputField();
        Assert.False(field.isFocused); // one field has the keyboard at a time
        s.Window.Next = st => st.Type("12");
        s.Frame();
        // The typed digits go to the copy alone, and "secret12" just fills the limit of 8 taken
        // from the template.
        Assert.Equal(("secret", "secret12"), (field.text, copy.text));
        Assert.NotSame(field.Caret, copy.Caret);
        // Inactive children count too, so a caret duplicated from the first field beside the
        // copy's own would be found here.
        Assert.Single(copy.textComponent!.GetComponentsInChildren<InputFieldCaret>(includeInactive: true));
    }
}
