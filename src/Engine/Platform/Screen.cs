/*
 * Passes reads through to the current runtime's screen, so a resize shows at the next read.
 */
namespace Engine;

/// <summary>The current runtime's screen.</summary>
public static class Screen
{
    public static int width => Runtime.Current.Screen.width;
    public static int height => Runtime.Current.Screen.height;
    public static Rect safeArea => Runtime.Current.Screen.safeArea;
    public static ScreenOrientation orientation => Runtime.Current.Screen.orientation;
}
