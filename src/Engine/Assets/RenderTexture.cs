namespace Engine;

/// <summary>
/// A texture that cameras and blits draw into. Temporary ones come from a pool kept by the runtime:
/// <see cref="GetTemporary"/> hands back a released texture of the same size before making one.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a render texture of {width}x{height} pixels is empty");
        this.width = width;
        this.height = height;
        this.depth = depth;
        name = $"RenderTexture {width}x{height}";
    }

    public override int width { get; }
    public override int height { get; }
    public int depth { get; }

    /// <summary>Bumped on every draw into it, so that readers know the content changed.</summary>
    internal void MarkDrawn() => Version++;

    public static RenderTexture GetTemporary(int width, int height, int depth = 0) => Runtime.Current.RenderTextures.Get(width, height, depth);

    public static void ReleaseTemporary(RenderTexture texture) => Runtime.Current.RenderTextures.Release(texture);

    /// <summary>Reads the pixels back as a PNG; null without a GPU.</summary>
    public byte[]? EncodeToPNG()
    {
        var device = Runtime.Current.GraphicsDevice;
        if (device is null) return null;
        return ImageCodec.EncodeTopDownPng(device.ReadPixels(this), width, height);
    }
}
