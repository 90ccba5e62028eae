/*
 * Checks how an input field edits, filters, shows and scrolls its text when driven by simulated
 * keys and pointer. A nested helper builds the field with its masked area, label and caret, and
 * turns short scripts such as "shift+left 'p'" into key events, stepping the world after each
 * word. Tests activate the field, send a script, and read back the text, the caret and the label.
 * Positions count UTF-16 units, while editing goes by what a reader sees as one character.
 */
using Engine.Text;
using Engine.UI;
using Label = Engine.UI.Text;

namespace Engine.Tests.UI.Labels;

public sealed class InputFieldEditingTests
{
    /// <summary>
    /// One visible character made of two UTF-16 units, a surrogate pair.
    /// </summary>
    private const string Emoji = "\U0001F600";
    /// <summary>
    /// A letter and a combining accent: two code points, but one visible character.
    /// </summary>
    private const string Acute = "e\u0301";

    /// <summary>
    /// Owns the fixture, so disposing this disposes the world with it.
    /// </summary>
    private sealed class Field : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly InputField Input;
        public readonly Label Label;
        public readonly Image Caret;

        public Field(InputContentType type = InputContentType.Standard, bool multiLine = false, float width = 600)
        {
            Input = Ui.Add<InputField>("Field", Vector2.zero, new Vector2(width, 200));
            Ui.Add<RectMask2D>("Area", Vector2.zero, new Vector2(width, 200), Input.transform);
            // Child 0 is the masked area added just above. The label sits inside it, so text that
            // scrolls out of the field is clipped.
            Label = Ui.Add<Label>("Text", Vector2.zero, new Vector2(width, 200), Input.transform.GetChild(0));
            Label.language = TextLanguage.English;
            Label.fontSize = 30;
            // The caret is a child of the label, so it moves along when the label scrolls.
            Caret = Ui.Add<Image>("Caret", Vector2.zero, new Vector2(2, 30), Label.transform);
            Input.textComponent = Label;
            Input.caretGraphic = Caret;
            Input.contentType = type;
            Input.lineType = multiLine ? InputField.LineType.MultiLineNewline : InputField.LineType.SingleLine;
            Ui.World.Step();
        }

        /// <summary>Keys as words: "left", "shift+left", "ctrl+a", "bs", "del", "home", "end", "enter", or 'typed text'.</summary>
        public void Send(string keys)
        {
            foreach (var word in Words(keys))
            {
                // The slice removes the quotes. Stepping after each word lets one key take effect
                // before the next arrives.
                if (word.StartsWith('\'')) Ui.Input.TypeText(word[1..^1]);
                else Press(word.Split('+'));
                Ui.World.Step();
            }
        }

        private void Press(string[] parts)
        {
            // Anything before the last plus sign that is not "shift" is taken as control.
            // Modifiers are pressed first and released last, so they are held when the key itself
            // goes down.
            var held = parts[..^1].Select(p => p == "shift" ? KeyCode.LeftShift : KeyCode.LeftControl).ToArray();
            foreach (var modifier in held) Ui.Input.PressKey(modifier);
            Ui.Input.PressKey(Key(parts[^1]));
            foreach (var modifier in held) Ui.Input.ReleaseKey(modifier);
        }

        /// <summary>
        /// Splits at spaces, except inside single quotes: "home 'a b'" gives "home" and "'a b'".
        /// There is no escape, so typed text cannot contain a single quote.
        /// </summary>
        private static IEnumerable<string> Words(string keys)
        {
            int at = 0;
            while (at < keys.Length)
            {
                if (keys[at] == ' ') { at++; continue; }
                int end = keys[at] == '\'' ? keys.IndexOf('\'', at + 1) + 1 : keys.IndexOf(' ', at);
                // With no closing quote the search gives -1 + 1 = 0, and with no further space it
                // gives -1; either way the word runs to the end of the script.
                if (end <= 0) end = keys.Length;
                yield return keys[at..end];
                at = end;
            }
        }

        private static KeyCode Key(string name) => name switch
        {
            "left" => KeyCode.LeftArrow,
            "right" => KeyCode.RightArrow,
            "up" => KeyCode.UpArrow,
            "down" => KeyCode.DownArrow,
            "bs" => KeyCode.Backspace,
            "del" => KeyCode.Delete,
            "home" => KeyCode.Home,
            "end" => KeyCode.End,
            "enter" => KeyCode.Return,
            _ => Enum.Parse<KeyCode>(name, ignoreCase: true),
        };

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Offsets are UTF-16 units, so stepping over the emoji goes from 1 to 3. An arrow without
    /// shift collapses a selection to its edge: 2 to 4 selected, then left, gives 2 and not 3.
    /// Backspace removes the last character in string order, also in right-to-left text. Enter ends
    /// editing in a single-line field, so the "two" typed after it is not taken.
    /// </summary>
    public static TheoryData<string, int, string, string, int, int> Edits => new()
    {
        // text, caret, keys → text, caret, selection anchor
        { "abc", 3, "'d'", "abcd", 4, 4 },
        { "abc", 1, "del", "ac", 1, 1 },
        { "abc", 0, "bs", "abc", 0, 0 },
        { $"a{Emoji}b", 3, "bs", "ab", 1, 1 },
        { $"a{Emoji}b", 1, "del", "ab", 1, 1 },
        { $"a{Emoji}b", 1, "right", $"a{Emoji}b", 3, 3 },
        { $"a{Emoji}b", 3, "left", $"a{Emoji}b", 1, 1 },
        { $"x{Acute}y", 3, "bs", "xy", 1, 1 },
        { $"x{Acute}y", 1, "right", $"x{Acute}y", 3, 3 },
        { "hello", 5, "shift+left shift+left", "hello", 3, 5 },
        { "hello", 5, "shift+left shift+left 'p'", "help", 4, 4 },
        { "hello", 2, "shift+right shift+right left", "hello", 2, 2 },
        { "hello", 2, "shift+end bs", "he", 2, 2 },
        { "hello", 2, "home", "hello", 0, 0 },
        { "hello", 2, "ctrl+a", "hello", 5, 0 },
        { "hello", 2, "ctrl+a 'x'", "x", 1, 1 },
        { "hello", 5, "shift+home ctrl+x 'a' ctrl+v", "ahello", 6, 6 },
        { "hello", 5, "shift+left ctrl+c end ctrl+v ctrl+v", "hellooo", 7, 7 },
        { "\u05E9\u05DC\u05D5\u05DD", 4, "bs 'x'", "\u05E9\u05DC\u05D5x", 4, 4 },
        { "one", 3, "enter 'two'", "one", 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Keys_edit_a_character_at_a_time(string text, int caret, string keys, string edited, int newCaret, int anchor)
    {
        using var field = new Field();
        field.Input.text = text;
        field.Input.ActivateInputField();
        // The caret is set after the text and the activation, so the keys start from the case's
        // own position.
        field.Input.caretPosition = caret;
        field.Send(keys);
        Assert.Equal((edited, newCaret, anchor), (field.Input.text, field.Input.caretPosition, field.Input.selectionAnchorPosition));
    }

    /// <summary>
    /// Refused characters are dropped one by one and the rest goes on: in "-1.2.3x" the second
    /// point and the x vanish, leaving "-1.23". A minus is taken at the start but not later, and an
    /// address keeps its first @ alone.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a.5-", "-125")]
    [InlineData(InputContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(InputContentType.Alphanumeric, "ab c_9é", "abc9")]
    [InlineData(InputContentType.EmailAddress, "me@x@y.z é", "me@xy.z")]
    [InlineData(InputContentType.Password, "s3cr\U0001F600t", "s3cr\U0001F600t")]
    public void Content_types_take_only_their_characters(InputContentType type, string typed, string kept)
    {
        using var field = new Field(type);
        field.Input.ActivateInputField();
        field.Send($"'{typed}'");
        Assert.Equal(kept, field.Input.text);
    }

    [Fact]
    public void A_password_shows_one_mark_per_character_and_is_never_copied()
    {
        using var field = new Field(InputContentType.Password);
        // The clipboard is filled beforehand, so a copy or cut that got through would show as a
        // changed value.
        field.Ui.World.Runtime.Clipboard.SetText("before");
        field.Input.ActivateInputField();
        field.Send($"'pa{Emoji}' ctrl+a ctrl+c ctrl+x");
        // The text has four UTF-16 units but three visible characters, hence three marks. It also
        // survives the cut.
        Assert.Equal("***", field.Label.text);
        Assert.Equal($"pa{Emoji}", field.Input.text);
        Assert.Equal("before", field.Ui.World.Runtime.Clipboard.GetText());
    }

    [Fact]
    public void The_character_limit_counts_what_the_user_sees_and_never_splits_a_pair()
    {
        using var field = new Field();
        field.Input.characterLimit = 3;
        field.Input.ActivateInputField();
        // The limit of 3 is used up by a, the emoji and the accented e, five units in all, so both
        // z's are refused.
        field.Send($"'a{Emoji}{Acute}zz'");
        Assert.Equal($"a{Emoji}{Acute}", field.Input.text);
        // Text set from code is cut as well, to three whole emoji.
        field.Input.text = $"{Emoji}{Emoji}{Emoji}{Emoji}";
        Assert.Equal($"{Emoji}{Emoji}{Emoji}", field.Input.text);
    }

    [Fact]
    public void A_multi_line_field_takes_line_breaks_and_moves_between_lines()
    {
        using var field = new Field(multiLine: true);
        field.Input.ActivateInputField();
        field.Send("'first' enter 'second' up");
        Assert.Equal("first\nsecond", field.Input.text);
        // Moving up keeps the horizontal place, and the end of "second" falls near the end of
        // "first"; the glyph widths decide between 4 and 5.
        Assert.InRange(field.Input.caretPosition, 4, 5);
        field.Send("down end");
        // Six units for "first" with its line break and six for "second" make 12.
        Assert.Equal(12, field.Input.caretPosition);
    }

    [Fact]
    public void A_long_single_line_scrolls_to_keep_the_caret_in_view()
    {
        using var field = new Field(width: 200);
        field.Input.ActivateInputField();
        field.Send("'a fairly long line of text that will not fit'");
        // The caret's position is relative to the label, so the label's own shift is added to get
        // its place in the 200 wide field.
        float caretOnScreen = field.Label.rectTransform.anchoredPosition.x + field.Caret.rectTransform.anchoredPosition.x;
        Assert.True(field.Label.rectTransform.anchoredPosition.x < -100, $"text at {field.Label.rectTransform.anchoredPosition.x}");
        Assert.InRange(caretOnScreen, 150, 200);
        field.Send("home");
        Assert.Equal(0, field.Label.rectTransform.anchoredPosition.x, 1);
    }

    /// <summary>
    /// The end of left-to-right text is its right edge, the end of Hebrew text its left edge, and
    /// the start of Hebrew text its right edge again.
    /// </summary>
    [Theory]
    [InlineData("abc", 3, false)]
    [InlineData("\u05D0\u05D1\u05D2", 3, true)]
    [InlineData("\u05D0\u05D1\u05D2", 0, false)]
    public void The_caret_stands_at_the_leading_edge_in_either_direction(string text, int caret, bool atLeft)
    {
        using var field = new Field();
        field.Input.text = text;
        field.Input.ActivateInputField();
        field.Input.caretPosition = caret;
        field.Ui.World.Step();
        var quads = field.Label.layout.Quads;
        float left = quads.Min(q => q.Position.X), right = quads.Max(q => q.Position.Right);
        float x = field.Caret.rectTransform.anchoredPosition.x;
        Assert.Equal(atLeft ? left : right, x, 1);
    }

    [Fact]
    public void A_typed_space_moves_the_caret()
    {
        using var field = new Field();
        field.Input.ActivateInputField();
        field.Send("'ab'");
        float before = field.Caret.rectTransform.anchoredPosition.x;
        field.Send("' '");
        // A space at the end of a line draws nothing, so a caret placed by visible ink alone would
        // stay where it was.
        Assert.True(field.Caret.rectTransform.anchoredPosition.x > before + 3, $"{before} -> {field.Caret.rectTransform.anchoredPosition.x}");
    }

    [Fact]
    public void The_caret_is_hidden_until_the_field_is_focused_and_then_blinks()
    {
        using var field = new Field();
        field.Ui.World.Step();
        Assert.Equal(0, field.Caret.tintColor.a);
        field.Input.ActivateInputField();
        field.Ui.World.Step();
        Assert.Equal(1, field.Caret.tintColor.a);
        // One long step is enough to carry the caret from the shown half of its blink into the
        // hidden one.
        field.Ui.World.Step(1, 0.6);
        Assert.Equal(0, field.Caret.tintColor.a);
    }

    [Fact]
    public void Pressing_places_the_caret_and_dragging_selects()
    {
        using var field = new Field();
        field.Input.text = "abcdef";
        field.Ui.World.Step();
        var quads = field.Label.layout.Quads;
        // The 600 by 200 label is centred, so its left edge is at -300 and its top at 100. Quad
        // positions are measured downwards from that top, hence the subtraction.
        float left = -300;
        // The point is one unit inside the glyph's left edge, so the nearest caret place is the
        // one before that character.
        Vector2 At(int unit) => UiFixture.Screen(left + quads[unit].Position.X + 1, 100 - (quads[unit].Position.Y + quads[unit].Position.Height / 2));
        field.Ui.Input.PressPointer(At(1));
        field.Ui.World.Step();
        Assert.True(field.Input.isFocused);
        Assert.Equal(1, field.Input.caretPosition);
        field.Ui.Input.MovePointer(At(4) + new Vector2(0, 0));
        field.Ui.World.Step();
        field.Ui.Input.MovePointer(At(4));
        field.Ui.World.Step();
        field.Ui.Input.ReleasePointer(At(4));
        field.Ui.World.Step();
        // The press fixes one end of the selection at 1 and the drag brings the other to 4, so
        // units 1 to 3 are selected.
        Assert.Equal("bcd", field.Input.selectedText);
    }
}
