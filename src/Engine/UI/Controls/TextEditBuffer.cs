using System.Globalization;

namespace Engine.UI;

/// <summary>
/// The text of an input field with its caret and selection, edited a user-perceived character
/// (grapheme cluster) at a time: the caret never lands inside a surrogate pair or a combining
/// sequence. The selection runs from <see cref="Anchor"/> to <see cref="Caret"/>, in UTF-16 units.
/// </summary>
internal sealed class TextEditBuffer
{
    private int[] _boundaries = [0];

    public string Text { get; private set; } = "";
    public int Caret { get; private set; }
    public int Anchor { get; private set; }
    public bool HasSelection => Caret != Anchor;
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);
    public string SelectedText => Text[SelectionStart..SelectionEnd];

    /// <summary>The number of user-perceived characters.</summary>
    public int Length => _boundaries.Length - 1;

    /// <summary>Every position the caret may take, from 0 to the text's length.</summary>
    public IReadOnlyList<int> Boundaries => _boundaries;

    public void SetText(string text)
    {
        Text = text;
        var starts = StringInfo.ParseCombiningCharacters(text);
        _boundaries = [.. starts, text.Length];
        if (text.Length == 0) _boundaries = [0];
        Caret = Snap(Caret);
        Anchor = Snap(Anchor);
    }

    /// <summary>Moves the caret to the nearest boundary at or before <paramref name="index"/>; the selection collapses unless extended.</summary>
    public void MoveTo(int index, bool extend = false)
    {
        Caret = Snap(index);
        if (!extend) Anchor = Caret;
    }

    public void SelectAll()
    {
        Anchor = 0;
        Caret = Text.Length;
    }

    /// <summary>One character left or right; without extending, a selection collapses to its end on that side.</summary>
    public void Step(int direction, bool extend)
    {
        if (HasSelection && !extend)
        {
            MoveTo(direction < 0 ? SelectionStart : SelectionEnd);
            return;
        }
        int at = Array.IndexOf(_boundaries, Caret);
        MoveTo(_boundaries[Math.Clamp(at + Math.Sign(direction), 0, _boundaries.Length - 1)], extend);
    }

    /// <summary>Removes the selection, or else the character before (<paramref name="direction"/> &lt; 0) or after the caret.</summary>
    public bool Erase(int direction)
    {
        if (!HasSelection) Step(direction, true);
        return ReplaceSelection("");
    }

    /// <summary>Puts <paramref name="inserted"/> in place of the selection and the caret after it.</summary>
    public bool ReplaceSelection(string inserted)
    {
        if (!HasSelection && inserted.Length == 0) return false;
        int start = SelectionStart;
        string edited = string.Concat(Text.AsSpan(0, start), inserted, Text.AsSpan(SelectionEnd));
        Caret = Anchor = 0;
        SetText(edited);
        MoveTo(start + inserted.Length);
        return true;
    }

    /// <summary>How many characters lie before <paramref name="index"/>.</summary>
    public int CharactersBefore(int index)
    {
        int found = Array.BinarySearch(_boundaries, index);
        return found >= 0 ? found : ~found - 1;
    }

    private int Snap(int index)
    {
        index = Math.Clamp(index, 0, Text.Length);
        return _boundaries[CharactersBefore(index)];
    }
}
