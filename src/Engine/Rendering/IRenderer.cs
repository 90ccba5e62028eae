namespace Engine;

/// <summary>
/// Draws a frame of a runtime. The windowed player supplies a GPU renderer; headless runs use
/// <see cref="NullRenderer"/> and share every other line of the frame.
/// </summary>
public interface IRenderer
{
    /// <summary>Draws the current state; returns whether a frame was presented.</summary>
    bool Render(Runtime runtime);

    /// <summary>The GPU behind the renderer, for drawing outside the frame (render-once, blits); null headless.</summary>
    IGraphicsDevice? Device => null;
}

/// <summary>Draws nothing, so that frames run without a window or GPU.</summary>
public sealed class NullRenderer : IRenderer
{
    public bool Render(Runtime runtime) => false;
}
