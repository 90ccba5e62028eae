namespace Engine.UI;

/// <summary>
/// A label's mesh seen as four vertices per UTF-16 unit of its text (bottom-left, top-left,
/// top-right, bottom-right), for mesh modifiers that move, recolour or hide single characters.
/// </summary>
public readonly struct TextVertexView
{
    public const int VerticesPerCharacter = 4;

    private readonly VertexHelper _vertices;

    public TextVertexView(VertexHelper vertices)
    {
        _vertices = vertices;
    }

    public int characterCount => _vertices.currentVertCount / VerticesPerCharacter;

    public UIVertex this[int character, int corner]
    {
        get
        {
            var vertex = default(UIVertex);
            _vertices.PopulateUIVertex(ref vertex, Index(character, corner));
            return vertex;
        }
        set => _vertices.SetUIVertex(value, Index(character, corner));
    }

    /// <summary>The middle of the character's quad; for an empty quad, its pen position.</summary>
    public Vector2 Centre(int character)
    {
        var bottomLeft = this[character, 0].position;
        var topRight = this[character, 2].position;
        return new Vector2((bottomLeft.x + topRight.x) / 2, (bottomLeft.y + topRight.y) / 2);
    }

    /// <summary>Moves all four vertices of a character.</summary>
    public void Offset(int character, Vector2 delta)
    {
        for (int corner = 0; corner < VerticesPerCharacter; corner++)
        {
            var vertex = this[character, corner];
            vertex.position = new Vector3(vertex.position.x + delta.x, vertex.position.y + delta.y, vertex.position.z);
            this[character, corner] = vertex;
        }
    }

    private int Index(int character, int corner)
    {
        if ((uint)character >= (uint)characterCount) throw new ArgumentOutOfRangeException(nameof(character), $"the mesh has {characterCount} characters, not {character + 1}");
        if ((uint)corner >= VerticesPerCharacter) throw new ArgumentOutOfRangeException(nameof(corner), "a character has corners 0 to 3");
        return character * VerticesPerCharacter + corner;
    }
}
