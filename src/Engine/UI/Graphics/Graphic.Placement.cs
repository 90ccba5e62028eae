using System.Numerics;

namespace Engine.UI;

public abstract partial class Graphic
{
    private UIVertex[] _localVertices = [];
    private int[] _indices = [];
    private int _vertexCount;
    private int _indexCount;
    private Rect _builtRect = new(float.NaN, 0, 0, 0);
    private UIVertex[] _placed = [];
    private Matrix4x4 _placedMatrix;
    private bool _placedStale = true;
    private float _pixelScale;
    private float _groupAlpha = 1;

    /// <summary>Where the canvas drew this graphic last: canvas space is screen pixels from the bottom-left.</summary>
    internal Matrix4x4 CanvasMatrix => _placedMatrix;
    internal Rect CanvasBounds { get; private set; }
    internal Rect? CanvasClip { get; private set; }

    internal ReadOnlySpan<UIVertex> PlacedVertices => _placed.AsSpan(0, _vertexCount);
    internal ReadOnlySpan<int> LocalIndices => _indices.AsSpan(0, _indexCount);

    /// <summary>For a mesh that needs several textures (text spread over atlas pages), the part each draws; null when <see cref="mainTexture"/> draws it all.</summary>
    internal virtual IReadOnlyList<TexturePart>? TextureParts => null;

    /// <summary>
    /// Rebuilds the mesh if it is marked or the rectangle changed, then moves it into canvas space
    /// if it moved, with <paramref name="groupAlpha"/> (from the canvas groups above) over its alpha.
    /// </summary>
    internal void Place(Matrix4x4 toCanvas, Rect rect, Rect? clip, float groupAlpha = 1)
    {
        CanvasClip = clip;
        if (groupAlpha != _groupAlpha)
        {
            _groupAlpha = groupAlpha;
            _placedStale = true;
        }
        float pixelScale = PixelScaleOf(toCanvas);
        if (RastersAtPixelScale && MathF.Abs(pixelScale - _pixelScale) > PixelScaleTolerance) _verticesDirty = true;
        _pixelScale = pixelScale;
        if (rect != _builtRect)
        {
            _builtRect = rect;
            _verticesDirty = true;
        }
        if (IsDirty)
        {
            bool geometry = _verticesDirty;
            Rebuild(CanvasUpdate.PreRender);
            _placedStale |= geometry;
        }
        if (!_placedStale && toCanvas == _placedMatrix) return;
        _placedMatrix = toCanvas;
        _placedStale = false;
        Transform(toCanvas);
    }

    private const float PixelScaleTolerance = 1e-3f;

    /// <summary>Whether the mesh depends on how many screen pixels a unit covers (text rasterized to fit), so a scale change rebuilds it.</summary>
    private protected virtual bool RastersAtPixelScale => false;

    /// <summary>Screen pixels per unit of this graphic's rectangle as last placed: canvas scale and every transform scale between.</summary>
    private protected float pixelScale => _pixelScale > 0 ? _pixelScale : (canvas ?? GetComponentInParent<Canvas>()?.rootCanvas)?.scaleFactor ?? 1;

    private static float PixelScaleOf(Matrix4x4 toCanvas)
    {
        float x = MathF.Sqrt(toCanvas.M11 * toCanvas.M11 + toCanvas.M12 * toCanvas.M12);
        float y = MathF.Sqrt(toCanvas.M21 * toCanvas.M21 + toCanvas.M22 * toCanvas.M22);
        return MathF.Max(x, y);
    }

    private void Cache(VertexHelper helper)
    {
        _vertexCount = helper.currentVertCount;
        _indexCount = helper.currentIndexCount;
        if (_localVertices.Length < _vertexCount) _localVertices = new UIVertex[_vertexCount];
        if (_indices.Length < _indexCount) _indices = new int[_indexCount];
        helper.Vertices.CopyTo(_localVertices);
        helper.Indices.CopyTo(_indices);
        if (_tint != Color.white)
        {
            Color32 tint = _tint;
            for (int i = 0; i < _vertexCount; i++) _localVertices[i].color *= tint;
        }
        _placedStale = true;
    }

    private void Transform(Matrix4x4 toCanvas)
    {
        if (_placed.Length < _vertexCount) _placed = new UIVertex[_localVertices.Length];
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = 0; i < _vertexCount; i++)
        {
            var vertex = _localVertices[i];
            var p = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(vertex.position.x, vertex.position.y, vertex.position.z), toCanvas);
            vertex.position = new Vector3(p.X, p.Y, p.Z);
            if (_groupAlpha < 1) vertex.color.a = (byte)(vertex.color.a * _groupAlpha + 0.5f);
            _placed[i] = vertex;
            xMin = MathF.Min(xMin, p.X);
            yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X);
            yMax = MathF.Max(yMax, p.Y);
        }
        CanvasBounds = _vertexCount == 0 ? default : Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>The point of canvas space in this graphic's rectangle space, or null when the placement cannot be inverted.</summary>
    internal Vector2? ToLocal(Vector2 canvasPoint)
    {
        if (!Matrix4x4.Invert(_placedMatrix, out var inverse)) return null;
        var p = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(canvasPoint.x, canvasPoint.y, 0), inverse);
        return new Vector2(p.X, p.Y);
    }
}
