/*
 * Builds the mesh of a partly filled sprite anew whenever a property changes. The setters end in
 * FilledSprite, which takes the sprite's full rectangle, shortens it for a linear fill or cuts it
 * into swept pieces for a radial one, collects the quads in m_ToFill and writes them to m_Mesh.
 * Start has to create the mesh first; until then changes are only stored. The texture travels
 * separately, through a property block on the renderer.
 */
using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// A sprite drawn partly filled, horizontally, vertically or as a radial sweep, into its own mesh
/// for the mesh renderer next to it (outside any canvas). The fill amount is the progress. The
/// mesh exists from the first frame on; changes before then are drawn when it is made.
/// </summary>
public sealed partial class ProgressBar : Behaviour
{
    /// <summary>
    /// The radial methods are tested as the range Radial90 to Radial360, so their values must stay
    /// together.
    /// </summary>
    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    public const string MainTexture = "_MainTex";

    /// <summary>
    /// One quad's corners, shared by all bars, in the order bottom-left, top-left, top-right,
    /// bottom-right. Cuts change them in place, so each piece must be set, cut and added before the
    /// next is set.
    /// </summary>
    private static readonly Vector3[] s_Xy = new Vector3[4];
    private static readonly Vector3[] s_Uv = new Vector3[4];

    private Mesh? m_Mesh;
    private readonly VertexHelper m_ToFill = new();
    private MeshFilter? m_Filter;
    private MeshRenderer? m_Renderer;
    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private float m_FillAmount = 1;
    [SerializeField] private FillMethod m_FillMethod = FillMethod.Horizontal;
    [SerializeField] private Color m_Color = Color.white;
    /// <summary>
    /// Its meaning depends on the method: for linear fills 1 starts at the right or top and other
    /// values at the left or bottom; for Radial90 it is the pivot corner; for Radial180 the pivot
    /// edge (0 bottom, 1 left, 2 top, 3 right); for Radial360 it shifts the quarter where the sweep
    /// starts.
    /// </summary>
    [SerializeField] private int m_FillOrigin;
    private MaterialPropertyBlock? m_PropertyBlock;
    [SerializeField] private bool m_FillClockwise = true;

    public float fillAmount
    {
        get => m_FillAmount;
        set
        {
            float clamped = Math.Clamp(value, 0f, 1f);
            // Compared after clamping, so setting 1.5 on a full bar rebuilds nothing.
            if (clamped == m_FillAmount) return;
            m_FillAmount = clamped;
            SetVerticesDirty();
        }
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            if (value == m_FillMethod) return;
            m_FillMethod = value;
            // An origin means something else under each method, so a caller that wants one must
            // set it after the method.
            m_FillOrigin = 0;
            SetVerticesDirty();
        }
    }

    public Color color
    {
        get => m_Color;
        set
        {
            if (value == m_Color) return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    public int fillOrigin
    {
        get => m_FillOrigin;
        set
        {
            if (value == m_FillOrigin) return;
            m_FillOrigin = value;
            SetVerticesDirty();
        }
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set
        {
            if (value == m_FillClockwise) return;
            m_FillClockwise = value;
            SetVerticesDirty();
        }
    }

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            m_Sprite = value;
            SetTextureDirty();
            SetVerticesDirty();
        }
    }

    /// <summary>The generated mesh; null before the first frame.</summary>
    public Mesh? mesh => m_Mesh;

    protected override void Start()
    {
        m_PropertyBlock = new MaterialPropertyBlock();
        m_Mesh = new Mesh { name = "ProgressBar" };
        m_Mesh.MarkDynamic();
        m_Filter = GetComponent<MeshFilter>();
        if (m_Filter is not null) m_Filter.mesh = m_Mesh;
        m_Renderer = GetComponent<MeshRenderer>();
        if (m_Sprite is not null) m_PropertyBlock.SetTexture(MainTexture, m_Sprite.texture);
        m_Renderer?.SetPropertyBlock(m_PropertyBlock);
        FilledSprite();
    }

    public void SetVerticesDirty() => FilledSprite();

    public void SetTextureDirty()
    {
        // Before Start there is no block to write to; Start sets the texture itself.
        if (m_Sprite is null || m_PropertyBlock is null) return;
        m_PropertyBlock.SetTexture(MainTexture, m_Sprite.texture);
        m_Renderer?.SetPropertyBlock(m_PropertyBlock);
    }

    public void FilledSprite()
    {
        if (m_Mesh is null) return;
        m_ToFill.Clear();
        // Writing the cleared helper empties the mesh, so the previous fill does not stay visible.
        if (m_FillAmount < 0.00001f)
        {
            m_ToFill.FillMesh(m_Mesh);
            return;
        }
        var (v, t) = OuterRects();
        Color32 colour = m_Color;
        // Changes the rectangles for linear methods only; a radial fill goes on with the full
        // sprite.
        CutLinear(ref v, ref t);
        SetQuad(v, t, 0, 1, 0, 1);
        // A full radial fill needs no cuts and is drawn as one plain quad.
        if (m_FillAmount < 1 && m_FillMethod is >= FillMethod.Radial90 and <= FillMethod.Radial360) AddRadial(v, t, colour);
        else if (m_FillMethod <= FillMethod.Radial360) AddQuad(m_ToFill, s_Xy, colour, s_Uv);
        m_ToFill.FillMesh(m_Mesh);
    }

    protected override void OnDestroy() => m_ToFill.Dispose();

    private (Vector4 Positions, Vector4 Coordinates) OuterRects()
    {
        // Without a sprite the quad has no size, so nothing shows.
        if (m_Sprite is null) return (Vector4.zero, Vector4.zero);
        var rect = m_Sprite.rect;
        float ppu = m_Sprite.pixelsPerUnit;
        // Both vectors hold left, bottom, right, top; a 200 by 50 pixel sprite at 100 pixels per
        // unit gives (0, 0, 2, 0.5).
        return (new Vector4(0, 0, rect.width / ppu, rect.height / ppu), m_Sprite.outerUV);
    }

    /// <summary>
    /// Positions and texture coordinates shrink by the same fraction, so the picture is cropped,
    /// not squeezed. With width 2 and fill 0.25, origin 1 keeps 1.5 to 2 and any other origin keeps
    /// 0 to 0.5.
    /// </summary>
    private void CutLinear(ref Vector4 v, ref Vector4 t)
    {
        if (m_FillMethod == FillMethod.Horizontal)
        {
            float width = (v.z - v.x) * m_FillAmount, textureWidth = (t.z - t.x) * m_FillAmount;
            if (m_FillOrigin == 1)
            {
                v.x = v.z - width;
                t.x = t.z - textureWidth;
            }
            else
            {
                v.z = v.x + width;
                t.z = t.x + textureWidth;
            }
        }
        else if (m_FillMethod == FillMethod.Vertical)
        {
            float height = (v.w - v.y) * m_FillAmount, textureHeight = (t.w - t.y) * m_FillAmount;
            if (m_FillOrigin == 1)
            {
                v.y = v.w - height;
                t.y = t.w - textureHeight;
            }
            else
            {
                v.w = v.y + height;
                t.w = t.y + textureHeight;
            }
        }
    }

    private void AddRadial(Vector4 v, Vector4 t, Color32 colour)
    {
        if (m_FillMethod == FillMethod.Radial90)
        {
            if (RadialCut(s_Xy, s_Uv, m_FillAmount, m_FillClockwise, m_FillOrigin)) AddQuad(m_ToFill, s_Xy, colour, s_Uv);
        }
        else if (m_FillMethod == FillMethod.Radial180)
        {
            for (int side = 0; side < 2; side++) AddHalf(v, t, colour, side);
        }
        else
        {
            for (int corner = 0; corner < 4; corner++) AddQuarter(v, t, colour, corner);
        }
    }

    private void AddHalf(Vector4 v, Vector4 t, Color32 colour, int side)
    {
        int even = m_FillOrigin > 1 ? 1 : 0;
        bool first = side == even;
        // Origins on the bottom or top edge split the sprite into left and right halves, the
        // others into upper and lower ones.
        if (m_FillOrigin is 0 or 2) SetQuad(v, t, first ? 0 : 0.5f, first ? 0.5f : 1, 0, 1);
        else SetQuad(v, t, 0, 1, first ? 0.5f : 0, first ? 1 : 0.5f);
        // Each half covers half of the sweep: at fill 0.75 clockwise, side 0 gets 1.5, clamped to
        // 1, and side 1 gets 0.5. Counterclockwise the two swap.
        float value = m_FillClockwise ? m_FillAmount * 2 - side : m_FillAmount * 2 - (1 - side);
        // The corner chosen is the one where both halves meet on the pivot edge: for origin 0,
        // bottom-right of the left half and bottom-left of the right half.
        if (RadialCut(s_Xy, s_Uv, Math.Clamp(value, 0f, 1f), m_FillClockwise, (side + m_FillOrigin + 3) % 4))
            AddQuad(m_ToFill, s_Xy, colour, s_Uv);
    }

    private void AddQuarter(Vector4 v, Vector4 t, Color32 colour, int corner)
    {
        bool left = corner < 2, bottom = corner is 0 or 3;
        SetQuad(v, t, left ? 0 : 0.5f, left ? 0.5f : 1, bottom ? 0 : 0.5f, bottom ? 0.5f : 1);
        // The quarter's place in the clockwise sweep. At fill 0.625 and origin 0, places 0 to 3
        // get 2.5, 1.5, 0.5 and -0.5, clamped to 1, 1, 0.5 and 0; the last adds no quad.
        int k = (corner + m_FillOrigin) % 4;
        float value = m_FillClockwise ? m_FillAmount * 4 - k : m_FillAmount * 4 - (3 - k);
        // The corner opposite the quarter's own is the sprite's centre, around which all four
        // quarters turn.
        if (RadialCut(s_Xy, s_Uv, Math.Clamp(value, 0f, 1f), m_FillClockwise, (corner + 2) % 4))
            AddQuad(m_ToFill, s_Xy, colour, s_Uv);
    }

    /// <summary>Sets the current quad to the given fractions of the outer and texture rectangles.</summary>
    private static void SetQuad(Vector4 v, Vector4 t, float fromX, float toX, float fromY, float toY)
    {
        // The same fractions go to both rectangles, so a half or quarter shows its own part of the
        // texture.
        float x0 = Lerp(v.x, v.z, fromX), x1 = Lerp(v.x, v.z, toX), y0 = Lerp(v.y, v.w, fromY), y1 = Lerp(v.y, v.w, toY);
        float s0 = Lerp(t.x, t.z, fromX), s1 = Lerp(t.x, t.z, toX), t0 = Lerp(t.y, t.w, fromY), t1 = Lerp(t.y, t.w, toY);
        s_Xy[0] = new Vector3(x0, y0, 0);
        s_Xy[1] = new Vector3(x0, y1, 0);
        s_Xy[2] = new Vector3(x1, y1, 0);
        s_Xy[3] = new Vector3(x1, y0, 0);
        s_Uv[0] = new Vector3(s0, t0, 0);
        s_Uv[1] = new Vector3(s0, t1, 0);
        s_Uv[2] = new Vector3(s1, t1, 0);
        s_Uv[3] = new Vector3(s1, t0, 0);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
