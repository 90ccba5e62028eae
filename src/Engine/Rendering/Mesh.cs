/*
 * Keeps mesh data as separate arrays and interleaves them into one UIVertex stream when a renderer
 * asks for it. The public setters copy their input and drop the cached stream, and the next read
 * of Stream rebuilds it. SetStream goes the other way: it takes finished vertices, splits them
 * into the arrays and keeps a copy as the cache. Vertices come before triangles, because indices
 * are checked against the current vertex count.
 */
namespace Engine;

/// <summary>
/// Triangles for a mesh renderer: positions, colours, two texture coordinate sets and indices.
/// Arrays handed in are copied; the vertex stream the GPU draws is rebuilt only after a change.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Color32[] _colors = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private int[] _triangles = [];
    /// <summary>
    /// Null means stale: whatever changes an array must reset this, or the GPU goes on drawing the
    /// old data.
    /// </summary>
    private UIVertex[]? _stream;

    public Mesh()
    {
        name = "Mesh";
    }

    public bool isDynamic { get; private set; }
    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        // Returns a copy, so editing an element changes nothing until the array is assigned back.
        // The other array properties work the same way.
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])value.Clone();
            _stream = null;
        }
    }

    public Color32[] colors32
    {
        get => (Color32[])_colors.Clone();
        set
        {
            _colors = (Color32[])value.Clone();
            _stream = null;
        }
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            _uv = (Vector2[])value.Clone();
            _stream = null;
        }
    }

    public Vector2[] uv2
    {
        get => (Vector2[])_uv2.Clone();
        set
        {
            _uv2 = (Vector2[])value.Clone();
            _stream = null;
        }
    }

    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            // Every index is checked before anything is stored, so a throw leaves the old
            // triangles and stream in place. With 4 vertices, 0 to 3 pass and 4 throws.
            foreach (int index in value)
            {
                if (index < 0 || index >= _vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), $"triangle index {index} is outside the {_vertices.Length} vertices of {name}");
            }
            _triangles = (int[])value.Clone();
            _stream = null;
        }
    }

    public void SetVertices(List<Vector3> values) => vertices = values.ToArray();
    public void SetColors(List<Color32> values) => colors32 = values.ToArray();
    public void SetUVs(int channel, List<Vector2> values)
    {
        if (channel == 0) uv = values.ToArray();
        else if (channel == 1) uv2 = values.ToArray();
        else throw new ArgumentOutOfRangeException(nameof(channel), "meshes carry texture coordinate sets 0 and 1");
    }

    public void SetTriangles(List<int> values, int submesh) => triangles = values.ToArray();

    /// <summary>Marks the mesh as rebuilt often; it is kept in CPU memory and streamed every frame either way.</summary>
    public void MarkDynamic() => isDynamic = true;

    /// <summary>
    /// Empties the indices along with the vertices, so none is left pointing at a vertex that is
    /// gone; a mesh renderer then skips the mesh.
    /// </summary>
    public void Clear()
    {
        _vertices = [];
        _colors = [];
        _uv = [];
        _uv2 = [];
        _triangles = [];
        _stream = null;
    }

    /// <summary>
    /// A view of the live array without a copy, for drawing each frame without allocating.
    /// </summary>
    internal ReadOnlySpan<int> Indices => _triangles;

    internal ReadOnlySpan<UIVertex> Stream
    {
        get
        {
            if (_stream is not null) return _stream;
            var stream = new UIVertex[_vertices.Length];
            // The vertex count sets the length. Shorter colour or coordinate arrays are filled up
            // with white and zero, and surplus entries are ignored: 4 vertices with 2 colours draw
            // vertices 2 and 3 white.
            for (int i = 0; i < stream.Length; i++)
            {
                stream[i] = new UIVertex(
                    _vertices[i],
                    i < _colors.Length ? _colors[i] : Color32.white,
                    i < _uv.Length ? _uv[i] : Vector2.zero,
                    i < _uv2.Length ? _uv2[i] : Vector2.zero);
            }
            return _stream = stream;
        }
    }

    /// <summary>Takes a whole vertex stream at once, the way the vertex builder fills a mesh.</summary>
    internal void SetStream(ReadOnlySpan<UIVertex> stream, ReadOnlySpan<int> indices)
    {
        // The arrays are filled too, so that the public getters, and a rebuild after a later
        // setter, see the same data as the stream.
        _vertices = new Vector3[stream.Length];
        _colors = new Color32[stream.Length];
        _uv = new Vector2[stream.Length];
        _uv2 = new Vector2[stream.Length];
        for (int i = 0; i < stream.Length; i++)
        {
            _vertices[i] = stream[i].position;
            _colors[i] = stream[i].color;
            _uv[i] = stream[i].uv0;
            _uv2[i] = stream[i].uv1;
        }
        // Indices are taken without the range check of the triangles setter, so the caller must
        // pass ones that fit the stream.
        _triangles = indices.ToArray();
        _stream = stream.ToArray();
    }
}
