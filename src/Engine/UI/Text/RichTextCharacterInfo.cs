namespace Engine.UI;

/// <summary>
/// One character of a rich-text label's markup-free text: its source unit, its line, its glyph's
/// box in the label's rectangle space (empty for white space) and whether the visible-character
/// limit shows it.
/// </summary>
public readonly record struct RichTextCharacterInfo(char character, int index, int lineNumber, Rect bounds, bool isVisible);
