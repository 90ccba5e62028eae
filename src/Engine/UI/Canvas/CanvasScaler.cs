namespace Engine.UI;

/// <summary>
/// Sets its canvas's scale factor: constant, or from the screen against a reference resolution,
/// matching its width (0), its height (1) or a blend of the two in logarithmic space.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution { get; set; } = new(750, 1334);
    public float matchWidthOrHeight { get; set; }
    public float scaleFactor { get; set; } = 1;
    public float referencePixelsPerUnit { get; set; } = 100;

    internal float ScaleFor(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.x <= 0 || referenceResolution.y <= 0 || screen.x <= 0 || screen.y <= 0)
            return scaleFactor;
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float logWidth = MathF.Log2(screen.x / referenceResolution.x);
        float logHeight = MathF.Log2(screen.y / referenceResolution.y);
        return MathF.Pow(2, logWidth + (logHeight - logWidth) * match);
    }
}
