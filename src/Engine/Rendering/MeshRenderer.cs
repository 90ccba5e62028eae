/*
 * Submits the mesh filter's mesh as a single draw call, with the texture, material and property
 * block that the Renderer base resolves.
 */
using System.Numerics;

namespace Engine;

/// <summary>Draws the mesh of the object's mesh filter at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    internal override void Draw(IGraphicsDevice device, Matrix4x4 viewProjection)
    {
        // The filter is looked up until one is found, then kept.
        _filter ??= GetComponent<MeshFilter>();
        var mesh = _filter?.mesh;
        if (mesh is null || mesh.Indices.Length == 0) return;
        device.Draw(new DrawCall
        {
            Vertices = mesh.Stream,
            Indices = mesh.Indices,
            ViewProjection = transform.localToWorldMatrix * viewProjection,
            Texture = MainTexture,
            Material = sharedMaterial,
            Properties = PropertyBlock,
        });
    }
}
