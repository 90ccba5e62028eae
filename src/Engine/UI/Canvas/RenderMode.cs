namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything on the screen, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn by its <see cref="Canvas.worldCamera"/> into that camera's target, after the world.</summary>
    ScreenSpaceCamera,
}
