namespace Engine.Text;

/// <summary>
/// A picture placeholder tag. It takes one character of the markup-free text (U+FFFC), laid out
/// <see cref="Size"/> high and <see cref="Size"/> × <see cref="Width"/> wide on the baseline;
/// the tag's first source unit carries its quad.
/// </summary>
public readonly record struct QuadPlaceholder(string Name, float Size, float Width, int SourceStart, int SourceLength, int PlainIndex)
{
    public const char Character = '\uFFFC';
}
