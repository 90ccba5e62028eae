namespace Engine;

/// <summary>
/// A texture of 8-bit RGBA pixels kept in memory. Row 0 is the bottom row, so texture coordinate
/// (0, 0) is the bottom-left pixel. Changes reach the GPU after <see cref="Apply()"/>, or only
/// inside a region after <see cref="Apply(RectInt)"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private static readonly Lazy<Texture2D> s_white = new(() => Solid("White", Color32.white));
    private Color32[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width}x{height} pixels is empty");
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>A one-pixel white texture that untextured graphics draw with; shared and never destroyed.</summary>
    public static Texture2D whiteTexture => s_white.Value;

    public override int width => _width;
    public override int height => _height;

    internal ReadOnlySpan<Color32> Pixels => _pixels;

    /// <summary>Row <paramref name="y"/> to write in place, for copies too large to go pixel by pixel.</summary>
    internal Span<Color32> PixelRow(int y) => _pixels.AsSpan(y * _width, _width);

    internal void Fill(Color32 color) => Array.Fill(_pixels, color);

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        pixels.CopyTo(_pixels, 0);
    }

    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    public void SetPixel(int x, int y, Color color) => _pixels[y * _width + x] = color;

    /// <summary>
    /// The pixels changed since the last upload when only part of an uploaded texture changed;
    /// null when the whole texture has to go up again.
    /// </summary>
    internal RectInt? DirtyRegion { get; private set; }

    /// <summary>Sends the pixel changes to the GPU on the next draw.</summary>
    public void Apply()
    {
        DirtyRegion = null;
        Version++;
    }

    /// <summary>Sends only the pixels inside <paramref name="region"/> to the GPU on the next draw; the rest stays as uploaded.</summary>
    public void Apply(RectInt region)
    {
        int x = Math.Max(0, region.x), y = Math.Max(0, region.y);
        int right = Math.Min(_width, region.x + region.width), top = Math.Min(_height, region.y + region.height);
        if (right <= x || top <= y) return;
        var clipped = new RectInt(x, y, right - x, top - y);
        bool uploaded = UploadedVersion == Version;
        if (uploaded) DirtyRegion = clipped;
        else if (DirtyRegion is { } pending) DirtyRegion = Union(pending, clipped);
        Version++;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG, JPEG or WebP image; false, and the texture left
    /// as it was, when the bytes are no image or one larger than <see cref="ImageCodec.MaxSide"/> a side
    /// or <see cref="ImageCodec.MaxPixels"/> in all.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        if (!ImageCodec.TryDecode(data, out var pixels, out int w, out int h, out _)) return false;
        _width = w;
        _height = h;
        _pixels = pixels;
        Apply();
        return true;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_pixels, _width, _height);

    private static RectInt Union(RectInt a, RectInt b)
    {
        int x = Math.Min(a.x, b.x), y = Math.Min(a.y, b.y);
        return new RectInt(x, y, Math.Max(a.x + a.width, b.x + b.width) - x, Math.Max(a.y + a.height, b.y + b.height) - y);
    }

    internal static Texture2D Solid(string name, Color32 color)
    {
        var texture = new Texture2D(1, 1) { name = name };
        texture._pixels[0] = color;
        return texture;
    }

    /// <summary>The texture a broken image shows: a magenta and black checker that nobody mistakes for art.</summary>
    internal static Texture2D Placeholder(string name)
    {
        const int size = 8;
        var texture = new Texture2D(size, size) { name = name, filterMode = FilterMode.Point };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
                texture._pixels[y * size + x] = ((x / 2 + y / 2) & 1) == 0 ? new Color32(255, 0, 255, 255) : new Color32(0, 0, 0, 255);
        }
        return texture;
    }
}
