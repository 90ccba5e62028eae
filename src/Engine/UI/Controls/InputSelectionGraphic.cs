/*
 * Draws the selection highlight as a mesh over the label's area. The input field creates it once
 * under its label, then hands it new rectangles through SetSpans, which marks the mesh dirty only
 * when they differ; OnPopulateMesh then builds it from the stored copy.
 */
namespace Engine.UI;

/// <summary>The highlight behind an input field's selected text: one rectangle per line, in the label's layout space.</summary>
internal sealed class InputSelectionGraphic : MaskableGraphic
{
    private readonly List<Rect> _spans = new();

    public static InputSelectionGraphic Create(Text label)
    {
        var go = GameObject.CreateWithRect("Selection", label.transform);
        var rect = (RectTransform)go.transform;
        // Stretched to the label with no size difference, so its own bounds can stand in for the
        // label's when spans are placed.
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.sizeDelta = Vector2.zero;
        var highlight = go.AddComponent<InputSelectionGraphic>();
        highlight.raycastTarget = false;
        return highlight;
    }

    public void SetSpans(IReadOnlyList<Rect> spans)
    {
        // The field calls this on each caret update, so equal spans return early and spare a
        // rebuild.
        if (_spans.SequenceEqual(spans)) return;
        _spans.Clear();
        _spans.AddRange(spans);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        vertexHelper.Clear();
        var bounds = rectTransform.rect;
        Color32 tint = color;
        foreach (var span in _spans)
        {
            int start = vertexHelper.currentVertCount;
            float left = bounds.xMin + span.x, right = left + span.width;
            // Spans count y downwards: with yMax 50, a span at 10 with height 20 runs from 40 down
            // to 20.
            float top = bounds.yMax - span.y, bottom = top - span.height;
            vertexHelper.AddVert(new Vector3(left, bottom), tint, Vector2.zero);
            vertexHelper.AddVert(new Vector3(left, top), tint, Vector2.zero);
            vertexHelper.AddVert(new Vector3(right, top), tint, Vector2.zero);
            vertexHelper.AddVert(new Vector3(right, bottom), tint, Vector2.zero);
            // Indices are relative to start because the spans share one vertex list; two triangles
            // make each rectangle.
            vertexHelper.AddTriangle(start, start + 1, start + 2);
            vertexHelper.AddTriangle(start + 2, start + 3, start);
        }
    }
}
