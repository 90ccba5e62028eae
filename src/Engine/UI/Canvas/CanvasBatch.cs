/*
 * Collects triangles into two growing arrays plus a list of parts that index into them.
 * CanvasBuilder calls Clear at the start of a build, then Add once per mesh or mesh part in
 * drawing order.
 */
namespace Engine.UI;

/// <summary>
/// A canvas's triangles for one frame in canvas space, split into parts that share a texture,
/// material and clip rectangle, so the device draws each part in one call.
/// </summary>
internal sealed class CanvasBatch
{
    private UIVertex[] _vertices = new UIVertex[256];
    private int[] _indices = new int[384];
    private int _vertexCount;
    private int _indexCount;
    private readonly List<BatchPart> _parts = new();

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
    public IReadOnlyList<BatchPart> Parts => _parts;

    /// <summary>
    /// Only the counts reset; the arrays keep their capacity for the next build.
    /// </summary>
    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _parts.Clear();
    }

    public void Add(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture texture, Material? material, RectInt? clip)
    {
        if (indices.Length == 0) return;
        // Growing may replace the array, so a span taken from Vertices or Indices earlier would
        // still view the old one.
        Grow(ref _vertices, _vertexCount + vertices.Length);
        Grow(ref _indices, _indexCount + indices.Length);
        int baseVertex = _vertexCount;
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        _vertexCount += vertices.Length;
        var target = _indices.AsSpan(_indexCount, indices.Length);
        // Incoming indices count from the mesh's own first vertex: with 4 vertices already stored,
        // index 2 becomes 6.
        for (int i = 0; i < indices.Length; i++) target[i] = indices[i] + baseVertex;

        // Only the last part is tried, since joining an earlier one would change the drawing
        // order.
        if (_parts.Count > 0 && _parts[^1] is var last && last.Texture == texture && last.Material == material && last.Clip == clip)
            _parts[^1] = last with { IndexCount = last.IndexCount + indices.Length };
        else _parts.Add(new BatchPart(_indexCount, indices.Length, texture, material, clip));
        _indexCount += indices.Length;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length >= needed) return;
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}

internal readonly record struct BatchPart(int IndexStart, int IndexCount, Texture Texture, Material? Material, RectInt? Clip);
