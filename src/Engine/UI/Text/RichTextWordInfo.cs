namespace Engine.UI;

/// <summary>A run of characters between white space, as indices of the markup-free text.</summary>
public readonly record struct RichTextWordInfo(int firstCharacterIndex, int lastCharacterIndex)
{
    public int characterCount => lastCharacterIndex - firstCharacterIndex + 1;
}
