/*
 * Builds the mesh for a picture that is shown in part, by an amount from 0 to 1. AddFilled trims
 * the rectangle itself for a linear fill and hands a radial one to a path that splits it into
 * halves or quarters. Such a piece gets its share of the amount, is loaded into two scratch
 * arrays, cut there and emitted. Positions and texture coordinates take the same cuts, so the
 * picture is cropped and not squeezed.
 */
namespace Engine.UI;

public partial class Image
{
    /// <summary>
    /// Corners of the quad in work, shared by all images and changed in place by the cuts: load,
    /// cut and emit one quad before loading the next.
    /// </summary>
    private static readonly Vector3[] s_xy = new Vector3[4];
    private static readonly Vector3[] s_uv = new Vector3[4];

    /// <summary>
    /// A part of the picture: a linear fill shortens the quad from the side opposite the origin; a
    /// radial fill sweeps from the origin and is built of one, two or four quads cut at the angle.
    /// </summary>
    private void AddFilled(VertexHelper vertexHelper)
    {
        if (_fillAmount < 0.001f) return;
        var r = DrawingRect();
        var uv = OuterUV;
        float x0 = r.xMin, y0 = r.yMin, x1 = r.xMax, y1 = r.yMax;
        float s0 = uv.x, t0 = uv.y, s1 = uv.z, t1 = uv.w;
        if (_fillMethod == FillMethod.Horizontal)
        {
            // With x from 0 to 200, amount 0.25 and origin 1, this keeps 150 to 200 and the last
            // quarter of the texture's width.
            float width = (x1 - x0) * _fillAmount, texWidth = (s1 - s0) * _fillAmount;
            if (_fillOrigin == 1)
            {
                x0 = x1 - width;
                s0 = s1 - texWidth;
            }
            else
            {
                x1 = x0 + width;
                s1 = s0 + texWidth;
            }
        }
        else if (_fillMethod == FillMethod.Vertical)
        {
            float height = (y1 - y0) * _fillAmount, texHeight = (t1 - t0) * _fillAmount;
            if (_fillOrigin == 1)
            {
                y0 = y1 - height;
                t0 = t1 - texHeight;
            }
            else
            {
                y1 = y0 + height;
                t1 = t0 + texHeight;
            }
        }
        SetQuad(s_xy, x0, y0, x1, y1);
        SetQuad(s_uv, s0, t0, s1, t1);
        Color32 c = color;

        if (_fillAmount < 1 && _fillMethod is FillMethod.Radial90 or FillMethod.Radial180 or FillMethod.Radial360)
        {
            var v = new Vector4(x0, y0, x1, y1);
            var t = new Vector4(s0, t0, s1, t1);
            if (_fillMethod == FillMethod.Radial90)
            {
                if (RadialCut(s_xy, s_uv, _fillAmount, _fillClockwise, _fillOrigin)) AddQuad(vertexHelper, c);
            }
            else if (_fillMethod == FillMethod.Radial180) AddRadial180(vertexHelper, v, t, c);
            else AddRadial360(vertexHelper, v, t, c);
            return;
        }
        AddQuad(vertexHelper, c);
    }

    /// <summary>
    /// The sweep turns about the middle of a side: 0 bottom, 1 left, 2 top, 3 right. Side 0 is the
    /// half that a clockwise sweep meets first. Amount 0.75 clockwise gives it 1.5, clamped to 1,
    /// and gives side 1 the remaining 0.5; anticlockwise the shares swap.
    /// </summary>
    private void AddRadial180(VertexHelper vertexHelper, Vector4 v, Vector4 t, Color32 c)
    {
        for (int side = 0; side < 2; side++)
        {
            int even = _fillOrigin > 1 ? 1 : 0;
            float fx0, fx1, fy0, fy1;
            if (_fillOrigin is 0 or 2)
            {
                (fy0, fy1) = (0f, 1f);
                (fx0, fx1) = side == even ? (0f, 0.5f) : (0.5f, 1f);
            }
            else
            {
                (fx0, fx1) = (0f, 1f);
                (fy0, fy1) = side == even ? (0.5f, 1f) : (0f, 0.5f);
            }
            SetFraction(v, t, fx0, fy0, fx1, fy1);
            float value = _fillClockwise ? _fillAmount * 2 - side : _fillAmount * 2 - (1 - side);
            if (RadialCut(s_xy, s_uv, Math.Clamp(value, 0f, 1f), _fillClockwise, (side + _fillOrigin + 3) % 4)) AddQuad(vertexHelper, c);
        }
    }

    /// <summary>
    /// Quarters run bottom-left, top-left, top-right, bottom-right, and are cut about the
    /// rectangle's centre. k counts the quarters a clockwise sweep fills before this one: amount
    /// 0.6 from origin 0 gives 2.4, so shares of 1, 1, 0.4 and 0. Origin 1 is the right side here,
    /// but the left for a half sweep.
    /// </summary>
    private void AddRadial360(VertexHelper vertexHelper, Vector4 v, Vector4 t, Color32 c)
    {
        for (int corner = 0; corner < 4; corner++)
        {
            float fx0 = corner < 2 ? 0 : 0.5f, fx1 = corner < 2 ? 0.5f : 1;
            float fy0 = corner is 0 or 3 ? 0 : 0.5f, fy1 = corner is 0 or 3 ? 0.5f : 1;
            SetFraction(v, t, fx0, fy0, fx1, fy1);
            int k = (corner + _fillOrigin) % 4;
            float value = _fillClockwise ? _fillAmount * 4 - k : _fillAmount * 4 - (3 - k);
            if (RadialCut(s_xy, s_uv, Math.Clamp(value, 0f, 1f), _fillClockwise, (corner + 2) % 4)) AddQuad(vertexHelper, c);
        }
    }

    private static void SetFraction(Vector4 v, Vector4 t, float fx0, float fy0, float fx1, float fy1)
    {
        SetQuad(s_xy, Lerp(v.x, v.z, fx0), Lerp(v.y, v.w, fy0), Lerp(v.x, v.z, fx1), Lerp(v.y, v.w, fy1));
        SetQuad(s_uv, Lerp(t.x, t.z, fx0), Lerp(t.y, t.w, fy0), Lerp(t.x, t.z, fx1), Lerp(t.y, t.w, fy1));
    }

    private static void SetQuad(Vector3[] corners, float x0, float y0, float x1, float y1)
    {
        corners[0] = new Vector3(x0, y0);
        corners[1] = new Vector3(x0, y1);
        corners[2] = new Vector3(x1, y1);
        corners[3] = new Vector3(x1, y0);
    }

    private static void AddQuad(VertexHelper vertexHelper, Color32 c)
    {
        int start = vertexHelper.currentVertCount;
        for (int i = 0; i < 4; i++) vertexHelper.AddVert(s_xy[i], c, new Vector2(s_uv[i].x, s_uv[i].y));
        vertexHelper.AddTriangle(start, start + 1, start + 2);
        vertexHelper.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Cuts a quad (corners bottom-left, top-left, top-right, bottom-right) to the part a sweep of <paramref name="fill"/> from <paramref name="corner"/> covers; false when nothing is left.</summary>
    public static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f) return false;
        // A clockwise sweep leaves an even corner along its vertical edge and an odd one along its
        // horizontal edge. After this flip, invert means that the part beside the vertical edge is
        // kept.
        if ((corner & 1) == 1) invert = !invert;
        if (!invert && fill > 0.999f) return true;
        float angle = Math.Clamp(fill, 0f, 1f);
        // The angle is measured from the horizontal edge, so a part beside the vertical edge needs
        // the complement.
        if (invert) angle = 1f - angle;
        angle *= MathF.PI / 2;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    /// <summary>
    /// Dividing by the larger of cos and sin stretches the ray to the quad's border, leaving the
    /// fractions of width and height where it exits. Corner 0, inverted, a third filled: the angle
    /// is 60 degrees, cos becomes 0.577 and sin 1, so i2 and i3 both land on the top edge at 0.577
    /// of the width, and the quad collapses to a triangle. Odd corners have their neighbours i1 and
    /// i3 on swapped axes, hence the mirrored branch.
    /// </summary>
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
            else cos = sin = 1;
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
            else cos = sin = 1;
            if (invert) xy[i3].y = Lerp(xy[i0].y, xy[i2].y, sin);
            else xy[i1].x = Lerp(xy[i0].x, xy[i2].x, cos);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
