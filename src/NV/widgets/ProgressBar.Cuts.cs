using Engine;
using Engine.UI;

namespace NV;

/// <summary>The quad and radial-cut geometry shared by every fill method; the cuts are the filled image's own.</summary>
public sealed partial class ProgressBar
{
    /// <summary>Appends a quad (corners bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public static void AddQuad(VertexHelper vertexHelper, Vector3[] quadPositions, Color32 color, Vector3[] quadUVs)
    {
        int first = vertexHelper.currentVertCount;
        for (int i = 0; i < 4; i++) vertexHelper.AddVert(quadPositions[i], color, new Vector2(quadUVs[i].x, quadUVs[i].y));
        vertexHelper.AddTriangle(first, first + 1, first + 2);
        vertexHelper.AddTriangle(first + 2, first + 3, first);
    }

    /// <summary>Cuts a quad to a sweep of <paramref name="fill"/> around <paramref name="corner"/>; false when nothing of it is left.</summary>
    public static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner) =>
        Image.RadialCut(xy, uv, fill, invert, corner);

    public static void RadialCut(Vector3[] xy, float cos, float sin, bool invert, int corner) =>
        Image.RadialCut(xy, cos, sin, invert, corner);
}
