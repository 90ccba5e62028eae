namespace Engine.Text;

/// <summary>Where lines sit across the layout rectangle. Left and right follow the screen, not the paragraph direction.</summary>
public enum HorizontalAlignment : byte
{
    Left,
    Center,
    Right,
    Justified,
}
