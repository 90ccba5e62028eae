namespace Engine.UI;

/// <summary>One laid-out line in the label's rectangle space (y up): its characters, baseline, ascender and descender lines and width.</summary>
public readonly record struct RichTextLineInfo(int firstCharacterIndex, int lastCharacterIndex, float baseline, float ascender, float descender, float width)
{
    public int characterCount => firstCharacterIndex < 0 ? 0 : lastCharacterIndex - firstCharacterIndex + 1;
}
