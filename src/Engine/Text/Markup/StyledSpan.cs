namespace Engine.Text;

/// <summary>
/// Characters of the markup-free text that share one style, with the range of the source text
/// (markup included) that they came from.
/// </summary>
public readonly record struct StyledSpan(int PlainStart, int PlainLength, int SourceStart, int SourceLength, TextStyle Style);
