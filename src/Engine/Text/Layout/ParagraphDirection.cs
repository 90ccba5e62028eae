namespace Engine.Text;

/// <summary>The base direction of a label's paragraphs.</summary>
public enum ParagraphDirection : byte
{
    /// <summary>Taken from the first strong character of each paragraph; left-to-right when there is none.</summary>
    Auto,
    LeftToRight,
    RightToLeft,
}
