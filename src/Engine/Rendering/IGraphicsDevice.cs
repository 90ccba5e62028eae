using System.Numerics;

namespace Engine;

/// <summary>
/// The GPU as the engine uses it: triangles with one texture, a material and a scissor rectangle,
/// drawn into the screen or a render texture. Textures and shaders are uploaded on first use and
/// re-uploaded when their version changes; <see cref="Release"/> frees what a destroyed asset held.
/// Coordinates of scissor rectangles are pixels from the bottom-left of the target.
/// </summary>
public interface IGraphicsDevice
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Directs drawing into <paramref name="target"/> (null: the screen), clearing it when a colour is given.</summary>
    void BeginTarget(RenderTexture? target, Color? clear);

    void EndTarget();

    void Draw(in DrawCall call);

    /// <summary>How many draw calls the last presented frame made.</summary>
    int FrameDrawCalls => 0;

    /// <summary>The pixels of a render texture as RGBA rows from the top.</summary>
    byte[] ReadPixels(RenderTexture target);

    void Release(Texture texture);

    void Release(Shader shader);
}

/// <summary>One batch of triangles: every vertex is drawn through <see cref="ViewProjection"/>.</summary>
public readonly ref struct DrawCall
{
    public ReadOnlySpan<UIVertex> Vertices { get; init; }
    public ReadOnlySpan<int> Indices { get; init; }
    public Matrix4x4 ViewProjection { get; init; }
    public Texture? Texture { get; init; }
    public Material? Material { get; init; }
    public MaterialPropertyBlock? Properties { get; init; }
    public int Pass { get; init; }
    public RectInt? Scissor { get; init; }
}
