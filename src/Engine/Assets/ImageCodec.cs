using SkiaSharp;

namespace Engine;

/// <summary>Decodes and encodes images; pixels are RGBA with the bottom row first.</summary>
internal static class ImageCodec
{
    /// <summary>The longest side decoded: graphics cards take no larger texture.</summary>
    public const int MaxSide = 16384;

    /// <summary>The most pixels decoded, an 8192 × 8192 picture: decoding takes four bytes a pixel several times over.</summary>
    public const long MaxPixels = 8192L * 8192;

    /// <summary>Decodes a PNG, JPEG or WebP image; when it cannot, <paramref name="failure"/> says why (else it is empty).</summary>
    public static bool TryDecode(byte[] data, out Color32[] pixels, out int width, out int height, out string failure)
    {
        pixels = [];
        width = height = 0;
        // The decoder throws instead of answering null when no codec recognises the bytes.
        using var codec = SKCodec.Create(new SKMemoryStream(data));
        failure = codec is null ? "is no PNG, JPEG or WebP image" : SizeProblem(codec.Info.Width, codec.Info.Height) ?? "";
        if (failure.Length > 0) return false;
        using var decoded = SKBitmap.Decode(codec);
        if (decoded is null || decoded.Width == 0 || decoded.Height == 0)
        {
            failure = "could not be decoded";
            return false;
        }
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var rgba = new SKBitmap(info);
        if (!decoded.CopyTo(rgba, SKColorType.Rgba8888))
        {
            using var canvas = new SKCanvas(rgba);
            canvas.Clear(SKColors.Transparent);
            canvas.DrawBitmap(decoded, 0, 0);
        }
        width = rgba.Width;
        height = rgba.Height;
        pixels = new Color32[width * height];
        var bytes = rgba.GetPixelSpan();
        for (int y = 0; y < height; y++)
        {
            var row = bytes.Slice(y * rgba.RowBytes, width * 4);
            int target = (height - 1 - y) * width;
            for (int x = 0; x < width; x++) pixels[target + x] = new Color32(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], row[x * 4 + 3]);
        }
        return true;
    }

    /// <summary>
    /// The size is read from the header before any pixels are allocated, so a file of a few hundred
    /// bytes that claims to be 20000 × 20000 is refused instead of taking gigabytes and seconds.
    /// </summary>
    private static string? SizeProblem(int width, int height) =>
        width > MaxSide || height > MaxSide || (long)width * height > MaxPixels
            ? $"is {width} × {height} pixels; images may be at most {MaxSide} pixels a side and {MaxPixels} pixels in all"
            : null;

    public static byte[] EncodePng(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        var topDown = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = pixels[(height - 1 - y) * width + x];
                int at = (y * width + x) * 4;
                (topDown[at], topDown[at + 1], topDown[at + 2], topDown[at + 3]) = (p.r, p.g, p.b, p.a);
            }
        }
        return EncodeTopDownPng(topDown, width, height);
    }

    public static byte[] EncodeTopDownPng(byte[] rgba, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, rgba);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
