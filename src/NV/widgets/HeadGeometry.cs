/*
 * Turns one head shape into vertices and triangles in a mesh helper. The constructor captures
 * rectangle, texture and colour and reduces the picture centre to a single texture coordinate;
 * Build then picks the shape method. Circle and Polygon map their points through Around, while
 * Quad and Full work out their corners' coordinates themselves. Triangle indices count from 0, so
 * the helper must be empty when Build is called, which Head.OnPopulateMesh ensures by clearing it
 * first.
 */
using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// The vertices and texture coordinates of each head shape. Extents run W·pivX and H·pivY both
/// ways from the pivot, so the shapes sit symmetrically about it.
/// </summary>
internal readonly struct HeadGeometry
{
    private const int RimVertices = 30;
    /// <summary>
    /// A full turn of 2π divided by the 30 rim vertices; change both constants together or the
    /// circle gaps or overlaps.
    /// </summary>
    private const float RimStep = 0.20943952f;
    private const float SlantShare = 0.2f;

    private readonly float _w, _h, _px, _py, _tw, _th, _ow, _oh, _factor, _uc, _vc;
    private readonly Color32 _color;

    public HeadGeometry(Rect rect, Vector2 pivot, Texture texture, Vector2 originSize, Vector2 center, float factor, Color32 color)
    {
        (_w, _h, _px, _py) = (rect.width, rect.height, pivot.x, pivot.y);
        (_tw, _th, _ow, _oh) = (texture.width, texture.height, originSize.x, originSize.y);
        _factor = factor;
        _color = color;
        // The texture width cancels out, leaving center.x / originSize.x: 153.25 of 613 gives
        // 0.25.
        _uc = _tw / _ow * center.x / _tw;
        // The centre counts down from the top while v counts up, hence the flip: 333.5 of 1334
        // gives 0.75.
        _vc = (_th - _th / _oh * center.y) / _th;
    }

    public void Build(VertexHelper vh, HeadType type, IReadOnlyList<Vector2> polygonVerts, IReadOnlyList<int> polygonTris)
    {
        switch (type)
        {
            case HeadType.Circle: Circle(vh); break;
            case HeadType.Parallelogram: Quad(vh, _w * SlantShare); break;
            case HeadType.Full: Full(vh); break;
            // With fewer than three vertices or indices the guard fails and the default case draws
            // a plain rectangle.
            case HeadType.Polygon when polygonVerts.Count > 2 && polygonTris.Count > 2: Polygon(vh, polygonVerts, polygonTris); break;
            default: Quad(vh, 0); break;
        }
    }

    private void Circle(VertexHelper vh)
    {
        float r = _w * _px;
        vh.AddVert(Vector3.zero, _color, new Vector2(_uc, _vc));
        for (int i = 0; i < RimVertices; i++)
        {
            float a = i * RimStep;
            var p = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
            vh.AddVert(new Vector3(p.x, p.y, 0), _color, Around(p));
        }
        for (int i = 2; i <= RimVertices; i++) vh.AddTriangle(i - 1, 0, i);
        // Closes the fan by joining the last rim vertex, 30, to the first, 1; vertex 0 is the hub.
        vh.AddTriangle(RimVertices, 0, 1);
    }

    // A rectangle, or with a slant the parallelogram whose top edge leans right and bottom edge left.
    private void Quad(VertexHelper vh, float slant)
    {
        float sx = _tw / _ow * _factor * (_w / _tw), sy = _th / _oh * _factor * (_h / _th);
        float left = _uc - sx * _px, right = _uc + sx * (1 - _px), bottom = _vc - sy * _py, top = _vc + sy * (1 - _py);
        float shift = slant / _ow;
        vh.AddVert(new Vector3(-_w * _px, -_h * _py, 0), _color, new Vector2(left, bottom));
        // For width 100, pivot 0.5 and slant 20, the top edge runs from -30 to 50 and the bottom
        // from -50 to 30.
        vh.AddVert(new Vector3(slant - _w * _px, _h * _py, 0), _color, new Vector2(left + shift, top));
        vh.AddVert(new Vector3(_w * _px, _h * _py, 0), _color, new Vector2(right, top));
        vh.AddVert(new Vector3(_w * _px - slant, -_h * _py, 0), _color, new Vector2(right - shift, bottom));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    private void Full(VertexHelper vh)
    {
        // Spans the whole texture from 0 to 1, so centre and factor have no effect here.
        vh.AddVert(new Vector3(-_w * _px, -_h * _py, 0), _color, new Vector2(0, 0));
        vh.AddVert(new Vector3(-_w * _px, _h * _py, 0), _color, new Vector2(0, 1));
        vh.AddVert(new Vector3(_w * _px, _h * _py, 0), _color, new Vector2(1, 1));
        vh.AddVert(new Vector3(_w * _px, -_h * _py, 0), _color, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    // Triangles naming missing vertices would index past the mesh, so a triple is kept only whole and in range.
    private void Polygon(VertexHelper vh, IReadOnlyList<Vector2> verts, IReadOnlyList<int> tris)
    {
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            if (InRange(tris[i], verts.Count) && InRange(tris[i + 1], verts.Count) && InRange(tris[i + 2], verts.Count)) vh.AddTriangle(tris[i], tris[i + 1], tris[i + 2]);
        }
        // Vertices keep their list order, even those whose triangles were dropped, so the indices
        // added above still match.
        foreach (var p in verts) vh.AddVert(new Vector3(p.x, p.y, 0), _color, Around(p));
    }

    private Vector2 Around(Vector2 p) => new(_uc + _factor / _tw * p.x, _vc + _factor / _th * p.y);

    private static bool InRange(int index, int count) => index >= 0 && index < count;
}
