namespace Engine.UI;

/// <summary>Four corner colours laid over each glyph of a rich-text label.</summary>
public sealed record ColorGradient(Color TopLeft, Color TopRight, Color BottomLeft, Color BottomRight)
{
    public ColorGradient(Color colour) : this(colour, colour, colour, colour)
    {
    }
}
