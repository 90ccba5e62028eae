namespace Engine;

/// <summary>
/// Cuts a simple polygon (no holes, either winding) into triangles by ear clipping. The
/// triangles index the given points and wind counter-clockwise.
/// </summary>
public static class PolygonTriangulator
{
    /// <summary>Three indices per triangle; fewer than three points give none.</summary>
    public static int[] Triangulate(IReadOnlyList<Vector2> points)
    {
        if (points.Count < 3) return [];
        var remaining = Enumerable.Range(0, points.Count).ToList();
        if (SignedArea(points) < 0) remaining.Reverse();

        var triangles = new List<int>((points.Count - 2) * 3);
        int at = 0, sinceLastEar = 0;
        while (remaining.Count > 3)
        {
            int count = remaining.Count;
            int a = remaining[(at + count - 1) % count], b = remaining[at % count], c = remaining[(at + 1) % count];
            // A loop that offers no ear (it crosses itself) still gets covered rather than hanging.
            if (IsEar(points, remaining, a, b, c) || sinceLastEar > count)
            {
                if (Cross(points[a], points[b], points[c]) > 0) triangles.AddRange([a, b, c]);
                remaining.RemoveAt(at % count);
                sinceLastEar = 0;
            }
            else
            {
                at++;
                sinceLastEar++;
            }
            at %= remaining.Count;
        }
        if (Cross(points[remaining[0]], points[remaining[1]], points[remaining[2]]) > 0) triangles.AddRange(remaining);
        return triangles.ToArray();
    }

    /// <summary>Positive for counter-clockwise points.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> points)
    {
        float twice = 0;
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            twice += points[j].x * points[i].y - points[i].x * points[j].y;
        return twice / 2;
    }

    private static bool IsEar(IReadOnlyList<Vector2> points, List<int> remaining, int a, int b, int c)
    {
        if (Cross(points[a], points[b], points[c]) <= 0) return false;
        foreach (int other in remaining)
        {
            if (other == a || other == b || other == c) continue;
            if (points[other] == points[a] || points[other] == points[b] || points[other] == points[c]) continue;
            if (InTriangle(points[other], points[a], points[b], points[c])) return false;
        }
        return true;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0;

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);
}
