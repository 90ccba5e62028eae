namespace Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point, top-most first: raycast targets only,
/// inside their mask's clip and rectangle, and accepted by their raycast filters.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    private Canvas? _canvas;

    public bool ignoreReversedGraphics { get; set; } = true;

    public Canvas? canvas => _canvas ??= GetComponent<Canvas>();

    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        if (canvas is not { } c) return;
        var camera = c.renderMode == RenderMode.ScreenSpaceCamera ? c.worldCamera : null;
        var drawn = c.graphics;
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            var graphic = drawn[i];
            if (!graphic.raycastTarget || !graphic.IsAlive || !graphic.isActiveAndEnabled) continue;
            if (graphic.CanvasClip is { } clip && !clip.Contains(screenPoint)) continue;
            if (graphic.ToLocal(screenPoint) is not { } local || !graphic.GetPixelAdjustedRect().Contains(local)) continue;
            if (ignoreReversedGraphics && graphic.CanvasMatrix.M11 * graphic.CanvasMatrix.M22 - graphic.CanvasMatrix.M12 * graphic.CanvasMatrix.M21 < 0) continue;
            if (!graphic.Raycast(screenPoint, camera)) continue;
            results.Add(new RaycastResult(graphic.gameObject, graphic, camera, c.sortingOrder, graphic.depth, screenPoint));
        }
    }
}
