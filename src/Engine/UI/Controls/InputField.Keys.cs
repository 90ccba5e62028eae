/*
 * Turns key presses and typed text into caret moves and edits of the buffer that the drawing code
 * also reads. While the field is focused, LateUpdate passes the frame's presses to HandleKey, then
 * gives typed characters straight to Insert; a false from HandleKey stops it there, because the
 * edit has ended. Edits that alter the text finish in Changed, which redraws first and then raises
 * onValueChanged.
 */
namespace Engine.UI;

public partial class InputField
{
    /// <summary>Applies one key press; false when it ended the edit.</summary>
    private bool HandleKey(KeyPress press)
    {
        bool shift = press.IsShift;
        switch (press.Key)
        {
            case KeyCode.Escape:
                DeactivateInputField();
                return false;
            case KeyCode.Return or KeyCode.KeypadEnter when !multiLine:
                // Ending the edit first means onEndEdit is raised before onSubmit.
                DeactivateInputField();
                onSubmit.Invoke(_buffer.Text);
                return false;
            case KeyCode.Return or KeyCode.KeypadEnter:
                Insert("\n");
                break;
            case KeyCode.LeftArrow:
                _buffer.Step(-1, shift);
                break;
            case KeyCode.RightArrow:
                _buffer.Step(1, shift);
                break;
            case KeyCode.UpArrow or KeyCode.DownArrow when multiLine:
                _buffer.MoveTo(CaretOnNextLine(press.Key == KeyCode.UpArrow ? -1 : 1), shift);
                break;
            case KeyCode.Home:
                _buffer.MoveTo(multiLine ? LineStart(_buffer.Caret) : 0, shift);
                break;
            case KeyCode.End:
                _buffer.MoveTo(multiLine ? LineEnd(_buffer.Caret) : _buffer.Text.Length, shift);
                break;
            case KeyCode.Backspace:
                Erase(-1);
                break;
            case KeyCode.Delete:
                Erase(1);
                break;
            case KeyCode.A when press.IsShortcut:
                _buffer.SelectAll();
                break;
            case KeyCode.C when press.IsShortcut:
                Copy();
                break;
            case KeyCode.X when press.IsShortcut:
                // Cuts only what was copied: with no selection, or in a password field, Copy
                // returns false and the text stays.
                if (Copy()) Erase(0);
                break;
            case KeyCode.V when press.IsShortcut:
                Insert(Runtime.Current.Clipboard.GetText());
                break;
            default:
                // Other keys skip the blink restart and redraw below; the characters they type
                // arrive through inputString.
                return true;
        }
        RestartBlink();
        ShowCaret();
        return true;
    }

    /// <summary>A password's characters never leave the field.</summary>
    private bool Copy()
    {
        if (!_buffer.HasSelection || contentType == InputContentType.Password) return false;
        Runtime.Current.Clipboard.SetText(_buffer.SelectedText);
        return true;
    }

    /// <summary>Removes the selection, or else the character before (negative) or after (positive) the caret.</summary>
    private void Erase(int direction)
    {
        bool erased = direction == 0 ? _buffer.ReplaceSelection("") : _buffer.Erase(direction);
        if (erased) Changed();
    }

    private void Insert(string typed)
    {
        // The filter judges the text as it will be once the selection is gone, so SelectionStart
        // is also the insertion point in it.
        string kept = string.Concat(_buffer.Text.AsSpan(0, _buffer.SelectionStart), _buffer.Text.AsSpan(_buffer.SelectionEnd));
        int selected = _buffer.CharactersBefore(_buffer.SelectionEnd) - _buffer.CharactersBefore(_buffer.SelectionStart);
        // Selected characters free their places: with a limit of 10, 9 characters held and 3
        // selected, 10 - (9 - 3) leaves room for 4. -1 means no limit.
        int room = _characterLimit > 0 ? Math.Max(0, _characterLimit - (_buffer.Length - selected)) : -1;
        if (!multiLine) typed = typed.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        string accepted = InputValidation.Filter(contentType, multiLine, kept, _buffer.SelectionStart, typed, room);
        if (accepted.Length == 0) return;
        _buffer.ReplaceSelection(accepted);
        Changed();
        RestartBlink();
    }

    private void Changed()
    {
        ShowText();
        onValueChanged.Invoke(_buffer.Text);
    }

    /// <summary>
    /// Searching from index - 1 skips a break right after the caret: in "ab\ncd", index 2 gives 0
    /// and index 3 gives 3. Index 0 has nothing before it to search.
    /// </summary>
    private int LineStart(int index) => index == 0 ? 0 : _buffer.Text.LastIndexOf('\n', index - 1) + 1;

    private int LineEnd(int index)
    {
        int end = _buffer.Text.IndexOf('\n', index);
        return end < 0 ? _buffer.Text.Length : end;
    }
}
