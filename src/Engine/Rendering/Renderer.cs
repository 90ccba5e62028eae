using System.Numerics;

namespace Engine;

/// <summary>
/// Something a camera draws in the world. Renderers draw in ascending <see cref="sortingOrder"/>,
/// in enabling order within one order; a property block lays per-renderer values over the material.
/// </summary>
public abstract class Renderer : Behaviour
{
    private MaterialPropertyBlock? _block;

    public Material? sharedMaterial { get; set; }
    public Material? material
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    public int sortingOrder { get; set; }
    public int sortingLayerID { get; set; }

    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null)
        {
            _block = null;
            return;
        }
        _block ??= new MaterialPropertyBlock();
        _block.Clear();
        _block.Properties.CopyFrom(properties.Properties);
    }

    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        destination.Clear();
        if (_block is not null) destination.Properties.CopyFrom(_block.Properties);
    }

    internal MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>The texture drawn: the property block's "_MainTex", else the material's, else white.</summary>
    internal Texture MainTexture => _block?.GetTexture("_MainTex") ?? sharedMaterial?.mainTexture ?? Texture2D.whiteTexture;

    /// <summary>Sends this renderer's triangles to the device.</summary>
    internal abstract void Draw(IGraphicsDevice device, Matrix4x4 viewProjection);

    protected override void OnEnable() => Runtime.Current.Renderers.Add(this);
    protected override void OnDisable() => Runtime.Current.Renderers.Remove(this);
}
