using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// A head drawn by the mesh renderer of its object rather than by a canvas: the geometry goes into
/// a mesh of its own and the picture into the renderer's property block as "_MainTex". It rebuilds
/// at the end of the frame in which something marked it.
/// </summary>
public class MeshHead : Head
{
    private static readonly VertexHelper s_HeadVertexHelper = new();
    private Renderer? m_renderer;
    private MeshFilter? m_meshFilter;
    private Mesh? m_mesh;
    private MaterialPropertyBlock? m_propertyBlock;
    private bool _geometryMarked = true;
    private bool _materialMarked = true;

    public Renderer? renderer => m_renderer ??= GetComponent<Renderer>();
    public MeshFilter? meshFilter => m_meshFilter ??= GetComponent<MeshFilter>();
    public MaterialPropertyBlock propertyBlock => m_propertyBlock ??= new MaterialPropertyBlock();

    public Mesh mesh
    {
        get
        {
            if (m_mesh is not null) return m_mesh;
            m_mesh = new Mesh { name = $"{name} head", hideFlags = HideFlags.HideAndDontSave };
            if (meshFilter is { } filter) filter.mesh = m_mesh;
            return m_mesh;
        }
    }

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        _geometryMarked = true;
    }

    public override void SetMaterialDirty()
    {
        base.SetMaterialDirty();
        _materialMarked = true;
    }

    public override void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender) return;
        if (_geometryMarked) WriteMesh();
        if (_materialMarked) ApplyTexture();
    }

    protected override void LateUpdate() => Rebuild(CanvasUpdate.PreRender);

    private void WriteMesh()
    {
        _geometryMarked = false;
        var helper = s_HeadVertexHelper;
        helper.Clear();
        OnPopulateMesh(helper);
        helper.FillMesh(mesh);
    }

    private void ApplyTexture()
    {
        _materialMarked = false;
        if (texture is null || renderer is null) return;
        propertyBlock.SetTexture("_MainTex", texture);
        renderer.SetPropertyBlock(propertyBlock);
    }
}
