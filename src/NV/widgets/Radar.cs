using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// A radar (spider) chart: vertex 0 is the centre and each further vertex ends a spoke whose
/// length is one value of <see cref="elements"/>. Scripts change <see cref="elements"/> and call
/// <see cref="SetRadar"/>; an animator's curves on <see cref="elements"/> redraw it too. A chart of fewer than three spokes has no area and draws nothing.
/// </summary>
public sealed class Radar : MaskableGraphic, IAnimatedComponent
{
    private const int FewestSpokes = 3;

    public int count = 4;
    public float[] elements = [];
    public float sideLength = 80;
    public float everyAngle;
    public Vector3[] vertices = [];
    public Vector2[] uvs = [];
    public int[] triangles = [];
    public Vector4[] tangents = [];
    public Mesh? mesh;
    public Material? renderMaterial;

    public override Material? materialForRendering => renderMaterial ?? base.materialForRendering;

    /// <summary>Rebuilds the whole mesh from <see cref="count"/> and <see cref="elements"/>.</summary>
    public void SetVertices()
    {
        int spokes = Math.Max(0, count - 1);
        everyAngle = spokes == 0 ? 0 : 360f / spokes;
        vertices = new Vector3[spokes + 1];
        uvs = new Vector2[spokes + 1];
        tangents = Enumerable.Repeat(new Vector4(0, 1, 0, -1), spokes + 1).ToArray();
        for (int i = 0; i <= spokes; i++) uvs[i] = (Vector2)Spoke(i);
        triangles = spokes < FewestSpokes ? [] : Fan(spokes);
        PlaceSpokes();
    }

    /// <summary>Moves the spoke ends to the current <see cref="elements"/>.</summary>
    public void SetRadar()
    {
        if (vertices.Length != Math.Max(0, count - 1) + 1)
        {
            SetVertices();
            return;
        }
        PlaceSpokes();
    }

    public void OnDidApplyAnimationProperties() => SetRadar();

    protected override void Awake() => SetVertices();

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        vertexHelper.Clear();
        if (triangles.Length == 0) return;
        Color32 c = color;
        for (int i = 0; i < vertices.Length; i++) vertexHelper.AddVert(vertices[i], c, uvs[i]);
        for (int i = 0; i + 2 < triangles.Length; i += 3) vertexHelper.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
    }

    private void PlaceSpokes()
    {
        if (elements.Length < vertices.Length - 1)
            Log.Warning($"[Radar] '{name}' has {elements.Length} values for {vertices.Length - 1} spokes; the missing ones are drawn as 0", this);
        vertices[0] = Vector3.zero;
        for (int i = 1; i < vertices.Length; i++) vertices[i] = Spoke(i) * (i - 1 < elements.Length ? elements[i - 1] : 0);
        mesh ??= new Mesh { name = name };
        mesh.vertices = vertices;
        mesh.uv = uvs;
        mesh.triangles = triangles;
        SetVerticesDirty();
    }

    private Vector3 Spoke(int i) => Quaternion.Euler(0, 0, everyAngle * i) * Vector3.up;

    private static int[] Fan(int spokes)
    {
        var fan = new int[spokes * 3];
        for (int l = 0; l < spokes; l++)
        {
            int next = l == spokes - 1 ? 1 : l + 2;
            (fan[l * 3], fan[l * 3 + 1], fan[l * 3 + 2]) = (0, next, l + 1);
        }
        return fan;
    }
}
