/*
 * Mirrors the graphic's vertices across the centre of its rectangle. Setting either property to a
 * new value marks the vertices dirty, so that ModifyMesh is applied to a rebuilt mesh.
 */
using Engine;
using Engine.UI;

namespace NV;

/// <summary>Flips its graphic's mesh about the rectangle's centre, horizontally and/or vertically.</summary>
public sealed class UIFlippable : BaseMeshEffect
{
    public bool _horizontal;
    public bool _veritical;

    public bool horizontal
    {
        get => _horizontal;
        set => Set(ref _horizontal, value);
    }

    public bool vertical
    {
        get => _veritical;
        set => Set(ref _veritical, value);
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (graphic is null) return;
        var centre = graphic.rectTransform.rect.center;
        var vertex = new UIVertex();
        for (int i = 0; i < vertexHelper.currentVertCount; i++)
        {
            vertexHelper.PopulateUIVertex(ref vertex, i);
            var p = vertex.position;
            // Same as 2 * centre - p: with the centre at 10, x = 4 becomes 4 + 12 = 16.
            if (_horizontal) p.x += (centre.x - p.x) * 2;
            if (_veritical) p.y += (centre.y - p.y) * 2;
            vertex.position = p;
            vertexHelper.SetUIVertex(vertex, i);
        }
    }

    private void Set(ref bool field, bool value)
    {
        // Setting the same value again costs no mesh rebuild.
        if (field == value) return;
        field = value;
        graphic?.SetVerticesDirty();
    }
}
