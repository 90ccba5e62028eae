namespace Engine;

/// <summary>One vertex of an interface or mesh triangle stream: position, colour and two texture coordinates.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
        this.uv1 = uv1;
    }

    public static UIVertex simpleVert => new(Vector3.zero, Color32.white, Vector2.zero);
}
