namespace Engine;

/// <summary>
/// Conversions from immediate-mode interface coordinates (pixels from the top-left corner of the
/// screen, y growing downwards) to screen coordinates (pixels from the bottom-left, y upwards).
/// </summary>
public static class GUIUtility
{
    public static Vector2 GUIToScreenPoint(Vector2 guiPoint) => new(guiPoint.x, Screen.height - guiPoint.y);

    /// <summary>
    /// The same pixels as a screen rectangle: the size is unchanged and the position is the
    /// converted bottom-left corner, as a rectangle's position is its lowest corner.
    /// </summary>
    public static Rect GUIToScreenRect(Rect guiRect)
    {
        var position = GUIToScreenPoint(new Vector2(guiRect.x, guiRect.yMax));
        return new Rect(position.x, position.y, guiRect.width, guiRect.height);
    }
}
