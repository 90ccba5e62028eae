namespace Engine.UI;

/// <summary>
/// Collects the vertices and triangles of one graphic's mesh. A graphic fills it in
/// <see cref="Graphic"/>'s populate step; mesh modifiers then rewrite it; text labels add four
/// vertices per character. It can also fill a <see cref="Mesh"/> for a mesh renderer.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;

    internal List<UIVertex> Vertices => _vertices;
    internal List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));
    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1) => _vertices.Add(new UIVertex(position, color, uv0, uv1));
    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddTriangle(int index0, int index1, int index2)
    {
        _indices.Add(index0);
        _indices.Add(index1);
        _indices.Add(index2);
    }

    /// <summary>Adds four corners (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] corners)
    {
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++) _vertices.Add(corners[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Replaces the mesh with a stream of three vertices per triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        Clear();
        _vertices.AddRange(stream);
        for (int i = 0; i < stream.Count; i++) _indices.Add(i);
    }

    /// <summary>Writes the mesh as three vertices per triangle, the form mesh modifiers rewrite.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (int index in _indices) stream.Add(_vertices[index]);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];
    public void SetUIVertex(UIVertex vertex, int index) => _vertices[index] = vertex;

    public void FillMesh(Mesh mesh) =>
        mesh.SetStream(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices));

    public void Dispose() => Clear();
}
