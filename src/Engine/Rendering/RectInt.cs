/*
 * Whole-pixel rectangle, the form in which draw calls carry their scissor.
 */
namespace Engine;

/// <summary>A rectangle of whole pixels.</summary>
public readonly record struct RectInt(int x, int y, int width, int height)
{
    /// <summary>
    /// Rounds outwards so partly covered pixels stay inside: x from 0.2 to 2.1 becomes 0 to 3,
    /// width 3. Inverted rectangles get size 0.
    /// </summary>
    public static RectInt FromRect(Rect rect)
    {
        int xMin = (int)MathF.Floor(rect.xMin), yMin = (int)MathF.Floor(rect.yMin);
        int xMax = (int)MathF.Ceiling(rect.xMax), yMax = (int)MathF.Ceiling(rect.yMax);
        return new RectInt(xMin, yMin, Math.Max(0, xMax - xMin), Math.Max(0, yMax - yMin));
    }
}
