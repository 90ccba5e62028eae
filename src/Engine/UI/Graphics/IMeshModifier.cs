namespace Engine.UI;

/// <summary>A component that rewrites the mesh of the graphic on its object after the graphic has built it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vertexHelper);
}

/// <summary>A mesh modifier that rebuilds its graphic when it is switched on or off.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    private Graphic? _graphic;

    protected Graphic? graphic => _graphic ??= GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vertexHelper);

    protected override void OnEnable() => graphic?.SetVerticesDirty();
    protected override void OnDisable() => graphic?.SetVerticesDirty();
}
