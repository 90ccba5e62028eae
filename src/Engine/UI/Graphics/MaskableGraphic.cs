namespace Engine.UI;

/// <summary>A graphic that the rectangle masks above it clip; switch <see cref="maskable"/> off to draw it whole.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool maskable { get; set; } = true;
}
