namespace Engine.UI;

/// <summary>
/// Clips the maskable graphics below it to its rectangle, in drawing and in hit tests. Nested masks
/// clip to the intersection. The rectangle is taken axis-aligned in canvas space.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    internal override bool NeedsRectTransform => true;

    internal override void OnActiveAndEnabledChanged() => CanvasRegistry.Changed();
}
