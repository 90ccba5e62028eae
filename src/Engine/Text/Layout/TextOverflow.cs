namespace Engine.Text;

/// <summary>What happens to text that does not fit the layout rectangle.</summary>
public enum TextOverflow : byte
{
    /// <summary>Lines wrap at the rectangle's width; extra lines run past its bottom.</summary>
    Wrap,
    /// <summary>Lines break only at explicit line breaks and may run past every edge.</summary>
    Overflow,
    /// <summary>Lines wrap; lines that do not fit the height are not drawn.</summary>
    Truncate,
    /// <summary>Lines wrap; the last line that fits ends with an ellipsis when text was cut.</summary>
    Ellipsis,
}
