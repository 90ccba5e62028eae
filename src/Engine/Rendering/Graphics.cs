using System.Numerics;

namespace Engine;

/// <summary>Draws outside the frame: copies a texture into a render texture through a material pass.</summary>
public static class Graphics
{
    private static readonly UIVertex[] s_quad =
    [
        new(new Vector3(0, 0), Color32.white, new Vector2(0, 0)),
        new(new Vector3(0, 1), Color32.white, new Vector2(0, 1)),
        new(new Vector3(1, 1), Color32.white, new Vector2(1, 1)),
        new(new Vector3(1, 0), Color32.white, new Vector2(1, 0)),
    ];

    private static readonly int[] s_quadIndices = [0, 1, 2, 2, 3, 0];

    /// <summary>Fills <paramref name="destination"/> with <paramref name="source"/> as "_MainTex"; without a GPU nothing is drawn.</summary>
    public static void Blit(Texture source, RenderTexture destination, Material? material = null, int pass = 0)
    {
        if (Runtime.Current.GraphicsDevice is not { } device) return;
        if (material is not null && (pass < 0 || pass >= material.passCount))
            throw new ArgumentOutOfRangeException(nameof(pass), $"material {material.name} has {material.passCount} passes, not pass {pass}");
        device.BeginTarget(destination, Color.clear);
        device.Draw(new DrawCall
        {
            Vertices = s_quad,
            Indices = s_quadIndices,
            ViewProjection = Matrix4x4.CreateOrthographicOffCenter(0, 1, 0, 1, -1, 1),
            Texture = source,
            Material = material,
            Pass = pass,
        });
        device.EndTarget();
        destination.MarkDrawn();
    }
}
