namespace Engine;

/// <summary>
/// A rectangle of a texture drawn as a picture: its rectangle and border (left, bottom, right,
/// top) are in texture pixels, its pivot is relative to the rectangle.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100, Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit <= 0 ? 100 : pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100, Vector4 border = default) =>
        new(texture, rect, pivot, pixelsPerUnit, border);

    public Texture2D texture { get; }
    public Rect rect { get; }
    public Rect textureRect => rect;
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public Vector4 border { get; }

    /// <summary>The rectangle's texture coordinates: (u0, v0, u1, v1).</summary>
    public Vector4 outerUV => new(rect.xMin / texture.width, rect.yMin / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);

    /// <summary>The texture coordinates of the area inside the border.</summary>
    public Vector4 innerUV => new(
        (rect.xMin + border.x) / texture.width, (rect.yMin + border.y) / texture.height,
        (rect.xMax - border.z) / texture.width, (rect.yMax - border.w) / texture.height);
}
