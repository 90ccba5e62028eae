namespace Engine;

public enum ScreenOrientation
{
    Portrait,
    LandscapeLeft,
}

/// <summary>
/// The drawing surface in pixels, kept current by the host, and the part of it that is safe from
/// notches and rounded corners (pixels from the bottom-left; the whole screen unless the host says
/// otherwise, as <c>--safe-area</c> does to simulate a phone).
/// </summary>
public sealed class ScreenInfo
{
    private Rect? _safeArea;

    internal ScreenInfo(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public Rect safeArea => _safeArea ?? new Rect(0, 0, width, height);
    public ScreenOrientation orientation => width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public void Resize(int newWidth, int newHeight)
    {
        width = newWidth;
        height = newHeight;
    }

    /// <summary>Sets the safe area; null makes it the whole screen again.</summary>
    public void SetSafeArea(Rect? area) => _safeArea = area;
}
