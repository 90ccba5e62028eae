namespace Engine.Text;

/// <summary>A rectangle in layout space (x to the right, y downwards) or in atlas UV space.</summary>
public readonly record struct TextRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Contains(float x, float y) => x >= X && x < Right && y >= Y && y < Bottom;

    public TextRect Union(TextRect other)
    {
        float left = Math.Min(X, other.X), top = Math.Min(Y, other.Y);
        return new(left, top, Math.Max(Right, other.Right) - left, Math.Max(Bottom, other.Bottom) - top);
    }
}
