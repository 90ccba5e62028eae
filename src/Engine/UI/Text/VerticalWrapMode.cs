namespace Engine.UI;

/// <summary>Whether a plain label draws the lines that fall below its rectangle.</summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}
