namespace Engine.UI;

public partial class Image
{
    /// <summary>Three rows and columns: the corners keep their size, the edges stretch one way and the centre both ways.</summary>
    private void AddSliced(VertexHelper vertexHelper)
    {
        var s = overrideSprite!;
        var r = GetPixelAdjustedRect();
        float k = 1 / (pixelsPerUnit * _pixelsPerUnitMultiplier);
        var border = ScaledBorder(new Vector4(s.border.x * k, s.border.y * k, s.border.z * k, s.border.w * k), r);
        var outer = s.outerUV;
        var inner = s.innerUV;
        float[] xs = [r.xMin, r.xMin + border.x, r.xMax - border.z, r.xMax];
        float[] ys = [r.yMin, r.yMin + border.y, r.yMax - border.w, r.yMax];
        float[] us = [outer.x, inner.x, inner.z, outer.z];
        float[] vs = [outer.y, inner.y, inner.w, outer.w];
        Color32 c = color;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                AddQuad(vertexHelper, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c, new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]));
            }
        }
    }

    /// <summary>Shrinks the border in proportion where the rectangle is smaller than the two borders together.</summary>
    private static Vector4 ScaledBorder(Vector4 border, Rect r)
    {
        float horizontal = border.x + border.z, vertical = border.y + border.w;
        if (horizontal > r.width && horizontal > 0)
        {
            float k = r.width / horizontal;
            border.x *= k;
            border.z *= k;
        }
        if (vertical > r.height && vertical > 0)
        {
            float k = r.height / vertical;
            border.y *= k;
            border.w *= k;
        }
        return border;
    }

    /// <summary>Repeats the sprite at its own size from the bottom-left; the last row and column are cut to fit.</summary>
    private void AddTiled(VertexHelper vertexHelper)
    {
        const int MaxTiles = 16_000;
        var s = overrideSprite!;
        var r = GetPixelAdjustedRect();
        float tileWidth = s.rect.width / (pixelsPerUnit * _pixelsPerUnitMultiplier);
        float tileHeight = s.rect.height / (pixelsPerUnit * _pixelsPerUnitMultiplier);
        if (!(tileWidth > 0 && tileHeight > 0)) return;
        float columns = MathF.Ceiling(r.width / tileWidth), rows = MathF.Ceiling(r.height / tileHeight);
        if (!(columns * rows <= MaxTiles))
        {
            AddSimple(vertexHelper);
            return;
        }
        var uv = s.outerUV;
        Color32 c = color;
        // Tiles are counted, not stepped through: far from the origin a step as small as a tile is lost in rounding.
        for (int row = 0; row < rows; row++)
        {
            float y = r.yMin + row * tileHeight;
            float y2 = MathF.Min(y + tileHeight, r.yMax);
            float v2 = uv.y + (uv.w - uv.y) * (y2 - y) / tileHeight;
            for (int column = 0; column < columns; column++)
            {
                float x = r.xMin + column * tileWidth;
                float x2 = MathF.Min(x + tileWidth, r.xMax);
                float u2 = uv.x + (uv.z - uv.x) * (x2 - x) / tileWidth;
                AddQuad(vertexHelper, new Vector2(x, y), new Vector2(x2, y2), c, new Vector4(uv.x, uv.y, u2, v2));
            }
        }
    }
}
