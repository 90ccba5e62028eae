/*
 * Build resets the previous result and visits the canvas's root; Visit handles one node's
 * components and calls Walk, which places the children and visits each in turn. Matrix, rectangle,
 * clip and alpha travel down as arguments, so siblings cannot affect one another. Add records each
 * graphic in the drawn list and sends its triangles to Batch, where call order is drawing order.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One frame's walk of a canvas's hierarchy: each rectangle is laid out from its parent's (passed
/// down, so no rectangle is computed twice), masks narrow the clip of what lies below them, and
/// each graphic places its cached mesh and joins the batch in hierarchy order.
/// </summary>
internal sealed class CanvasBuilder
{
    private readonly List<Graphic> _drawn = new();
    private Canvas? _canvas;

    public CanvasBatch Batch { get; } = new();
    public IReadOnlyList<Graphic> Drawn => _drawn;

    public void Build(Canvas canvas)
    {
        _canvas = canvas;
        // Graphics that are not reached this time keep -1, so this must run before the list is
        // cleared.
        foreach (var graphic in _drawn) graphic.depth = -1;
        _drawn.Clear();
        Batch.Clear();
        var root = (RectTransform)canvas.transform;
        // Starting at Visit skips the DrawnApart test, which would otherwise reject a nested
        // canvas's own root. The walk begins with no clip and full alpha, whatever lies above the
        // canvas.
        Visit(root, root.localToWorldMatrix, root.rect, null, 1);
    }

    private void Walk(Transform parent, Matrix4x4 parentMatrix, Rect? parentRect, Rect? clip, float alpha)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsAlive || !child.gameObject.activeSelf || DrawnApart(child)) continue;
            // Stays null for a plain Transform, whose own graphics and masks are then skipped
            // while its children are still walked.
            Rect? rect = null;
            Vector3 localPosition;
            if (child is RectTransform rectChild)
            {
                rect = rectChild.RectWithin(parentRect);
                localPosition = rectChild.LocalPositionWithin(parentRect);
            }
            else localPosition = child.localPosition;
            // System.Numerics multiplies row vectors from the left, so scale applies first, then
            // rotation, then translation, then the parent's matrix.
            var local = Matrix4x4.CreateScale(child.localScale.ToNumerics())
                * Matrix4x4.CreateFromQuaternion(child.localRotation.ToNumerics())
                * Matrix4x4.CreateTranslation(localPosition.ToNumerics());
            Visit(child, local * parentMatrix, rect, clip, alpha);
        }
    }

    /// <summary>Canvas groups on the node multiply the alpha of everything from here down.</summary>
    private void Visit(Transform node, Matrix4x4 matrix, Rect? rect, Rect? clip, float alpha)
    {
        var childClip = clip;
        var components = node.gameObject.Components;
        // Groups get a pass of their own so that a graphic listed before its group still receives
        // the alpha. Under an inherited 0.5, a group of 0.8 gives 0.4, or 0.8 if it ignores parent
        // groups.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { isActiveAndEnabled: true } group) alpha = (group.ignoreParentGroups ? 1 : alpha) * group.alpha;
        }
        foreach (var component in components)
        {
            // Graphics use the incoming clip, not childClip: a mask limits the nodes below it but
            // not graphics on its own node.
            if (component is Graphic { isActiveAndEnabled: true } graphic && rect is { } graphicRect) Add(graphic, matrix, graphicRect, clip, alpha);
            else if (component is RectMask2D { isActiveAndEnabled: true } && rect is { } maskRect) childClip = Intersect(clip, Bounds(maskRect, matrix));
        }
        Walk(node, matrix, rect, childClip, alpha);
    }

    private void Add(Graphic graphic, Matrix4x4 matrix, Rect rect, Rect? clip, float alpha)
    {
        var effectiveClip = graphic is MaskableGraphic { maskable: false } ? null : clip;
        graphic.canvas = _canvas;
        // Placing comes before the culling test, which reads the placed CanvasBounds. Depth and
        // the drawn list are also filled in first, so clipped-out or transparent graphics still
        // count as drawn.
        graphic.Place(matrix, rect, effectiveClip, alpha);
        graphic.depth = _drawn.Count;
        _drawn.Add(graphic);
        if (effectiveClip is { } c && !Overlaps(c, graphic.CanvasBounds)) return;
        if (graphic.tintColor.a <= 0 || alpha <= 0) return;
        RectInt? scissor = effectiveClip is { } clipRect ? Scissor(clipRect) : null;
        // Without texture parts the whole mesh goes in under mainTexture; otherwise each part adds
        // its slice of the indices, but the full vertex set again.
        if (graphic.TextureParts is not { } parts)
        {
            Batch.Add(graphic.PlacedVertices, graphic.LocalIndices, graphic.mainTexture, graphic.materialForRendering, scissor);
            return;
        }
        foreach (var part in parts)
            Batch.Add(graphic.PlacedVertices, graphic.LocalIndices.Slice(part.IndexStart, part.IndexCount), part.Texture, graphic.materialForRendering, scissor);
    }

    /// <summary>
    /// Such a child has a registered Canvas that builds the branch itself, so walking it here would
    /// draw it twice.
    /// </summary>
    private static bool DrawnApart(Transform node)
    {
        var components = node.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas { overrideSorting: true, isActiveAndEnabled: true }) return true;
        }
        return false;
    }

    /// <summary>The pixels whose centres lie inside the clip: rounding outwards would let a one-pixel seam of masked content through.</summary>
    private static RectInt Scissor(Rect clip)
    {
        // Pixel 10 has its centre at 10.5: an edge at 10.4 rounds to 10 and keeps it, one at 10.6
        // rounds to 11 and drops it.
        int xMin = (int)MathF.Round(clip.xMin), yMin = (int)MathF.Round(clip.yMin);
        int xMax = (int)MathF.Round(clip.xMax), yMax = (int)MathF.Round(clip.yMax);
        return new RectInt(xMin, yMin, Math.Max(0, xMax - xMin), Math.Max(0, yMax - yMin));
    }

    /// <summary>
    /// Gives the axis-aligned box around the transformed corners, so a rotated mask clips to a
    /// larger upright area: a 100 by 100 square turned 45 degrees yields about 141 by 141.
    /// </summary>
    private static Rect Bounds(Rect rect, Matrix4x4 matrix)
    {
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var corner in (ReadOnlySpan<System.Numerics.Vector2>)[new(rect.xMin, rect.yMin), new(rect.xMin, rect.yMax), new(rect.xMax, rect.yMax), new(rect.xMax, rect.yMin)])
        {
            var p = System.Numerics.Vector2.Transform(corner, matrix);
            xMin = MathF.Min(xMin, p.X);
            yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X);
            yMax = MathF.Max(yMax, p.Y);
        }
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    private static Rect Intersect(Rect? outer, Rect inner)
    {
        if (outer is not { } o) return inner;
        float xMin = MathF.Max(o.xMin, inner.xMin), yMin = MathF.Max(o.yMin, inner.yMin);
        float xMax = MathF.Min(o.xMax, inner.xMax), yMax = MathF.Min(o.yMax, inner.yMax);
        // Disjoint ranges collapse to zero size instead of going negative: 0 to 10 against 20 to
        // 30 gives 20 to 20.
        return Rect.MinMax(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
    }

    /// <summary>
    /// Strict comparisons mean that rectangles which merely share an edge do not overlap.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
}
