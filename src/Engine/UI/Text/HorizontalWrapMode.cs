namespace Engine.UI;

/// <summary>Whether a plain label's lines wrap at its rectangle's width.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}
