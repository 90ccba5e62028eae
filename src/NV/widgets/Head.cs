using System.Collections;
using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// A cut-out of a character picture: a circle, rectangle, parallelogram, the whole picture or a
/// polygon, centred on <see cref="centerPosition"/> (picture pixels from the top-left of a picture
/// of <see cref="textureOriginSize"/>) and scaled by <see cref="factor"/> picture pixels per unit.
/// Without a texture nothing is drawn.
/// </summary>
public class Head : MaskableGraphic
{
    private static readonly string[] s_TypeNames = ["Circle", "Rect", "Parallelogram", "Full", "Polygon"];

    [SerializeField] private Texture? m_Texture;
    [SerializeField] private Vector2 m_CenterPos;
    [SerializeField] private Vector2 m_TextureOriginSize = new(613, 1334);
    [SerializeField] private HeadType m_HeadType = HeadType.Rect;
    [SerializeField] private float m_Factor = 1;
    public PolygonCollider2D? polygonCollider;
    public List<Vector2> polygonVerts = new();
    public List<int> polygonTris = new();
    public Vector3 scale;

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (m_Texture == value) return;
            m_Texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    public float factor
    {
        get => m_Factor;
        set => SetAndMarkVertices(ref m_Factor, value);
    }

    public Vector2 centerPosition
    {
        get => m_CenterPos;
        set => SetAndMarkVertices(ref m_CenterPos, value);
    }

    public Vector2 textureOriginSize
    {
        get => m_TextureOriginSize;
        set => SetAndMarkVertices(ref m_TextureOriginSize, value);
    }

    public HeadType headType
    {
        get => m_HeadType;
        set => SetAndMarkVertices(ref m_HeadType, value);
    }

    public override Texture mainTexture => m_Texture ?? material?.mainTexture ?? s_WhiteTexture;

    /// <summary>Stores the texture without marking anything for rebuilding.</summary>
    public void SetTexture(Texture? t) => m_Texture = t;

    public bool IsPolygon() => m_HeadType == HeadType.Polygon;

    public string GetHeadTypeString() => s_TypeNames[(int)m_HeadType];

    /// <summary>0 rebuilds the geometry now; otherwise it is rebuilt at the end of each of the next <paramref name="frameNum"/> frames.</summary>
    public void UpdateShow(int frameNum)
    {
        if (frameNum <= 0) RebuildNow();
        else StartTask(RebuildAtFrameEnds(frameNum));
    }

    /// <summary>Replaces the polygon lists with the triangulated outline of the own 2D polygon, in this graphic's space.</summary>
    public void SavePolygon()
    {
        polygonCollider = GetComponent<PolygonCollider2D>();
        if (polygonCollider is null) return;
        var mesh = polygonCollider.CreateMesh(false, false);
        polygonVerts = mesh.vertices.Select(v => { var local = transform.InverseTransformPoint(v); return new Vector2(local.x, local.y); }).ToList();
        polygonTris = mesh.triangles.ToList();
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        vertexHelper.Clear();
        if (m_Texture is null) return;
        var rect = rectTransform;
        new HeadGeometry(rect.rect, rect.pivot, m_Texture, m_TextureOriginSize, m_CenterPos, m_Factor, color)
            .Build(vertexHelper, m_HeadType, polygonVerts, polygonTris);
    }

    protected override void Update()
    {
        if (scale == Vector3.zero && IsPolygon() && transform.lossyScale != Vector3.zero) RebuildNow();
    }

    private IEnumerator RebuildAtFrameEnds(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            yield return new WaitForEndOfFrame();
            RebuildNow();
        }
    }

    private void RebuildNow()
    {
        SetVerticesDirty();
        Rebuild(CanvasUpdate.PreRender);
    }

    private void SetAndMarkVertices<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
