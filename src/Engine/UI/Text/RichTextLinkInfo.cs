namespace Engine.UI;

/// <summary>
/// A link of a rich-text label: its id, its characters in the markup-free text, and one clickable
/// box per line it covers, in the label's rectangle space.
/// </summary>
public sealed record RichTextLinkInfo(string linkId, int linkTextfirstCharacterIndex, int linkTextLength, IReadOnlyList<Rect> boxes)
{
    public bool Contains(Vector2 localPoint) => boxes.Any(b => b.Contains(localPoint));
}
