using Engine;
using Engine.UI;

namespace NV;

/// <summary>The quad and radial-cut geometry shared by every fill method.</summary>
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
    public static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f) return false;
        if ((corner & 1) == 1) invert = !invert;
        if (!invert && fill > 0.999f) return true;
        float angle = Math.Clamp(fill, 0f, 1f);
        if (invert) angle = 1f - angle;
        angle *= 1.5707964f;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    public static void RadialCut(Vector3[] xy, float cos, float sin, bool invert, int corner)
    {
        int i0 = corner, i1 = (corner + 1) % 4, i2 = (corner + 2) % 4, i3 = (corner + 3) % 4;
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                cos /= sin;
                sin = 1;
                if (invert)
                {
                    xy[i1].x = Lerp(xy[i0].x, xy[i2].x, cos);
                    xy[i2].x = xy[i1].x;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1;
                if (!invert)
                {
                    xy[i2].y = Lerp(xy[i0].y, xy[i2].y, sin);
                    xy[i3].y = xy[i2].y;
                }
            }
            else
            {
                cos = 1;
                sin = 1;
            }
            if (!invert) xy[i3].x = Lerp(xy[i0].x, xy[i2].x, cos);
            else xy[i1].y = Lerp(xy[i0].y, xy[i2].y, sin);
        }
        else
        {
            if (cos > sin)
            {
                sin /= cos;
                cos = 1;
                if (!invert)
                {
                    xy[i1].y = Lerp(xy[i0].y, xy[i2].y, sin);
                    xy[i2].y = xy[i1].y;
                }
            }
            else if (sin > cos)
            {
                cos /= sin;
                sin = 1;
                if (invert)
                {
                    xy[i2].x = Lerp(xy[i0].x, xy[i2].x, cos);
                    xy[i3].x = xy[i2].x;
                }
            }
            else
            {
                cos = 1;
                sin = 1;
            }
            if (invert) xy[i3].y = Lerp(xy[i0].y, xy[i2].y, sin);
            else xy[i1].x = Lerp(xy[i0].x, xy[i2].x, cos);
        }
    }
}
