namespace Engine;

/// <summary>The size of the drawing surface in pixels, kept current by the host.</summary>
public sealed class ScreenInfo
{
    internal ScreenInfo(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public int width { get; private set; }
    public int height { get; private set; }

    public void Resize(int newWidth, int newHeight)
    {
        width = newWidth;
        height = newHeight;
    }
}
