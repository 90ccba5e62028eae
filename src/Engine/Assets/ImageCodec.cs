using SkiaSharp;

namespace Engine;

/// <summary>Decodes and encodes images; pixels are RGBA with the bottom row first.</summary>
internal static class ImageCodec
{
    public static bool TryDecode(byte[] data, out Color32[] pixels, out int width, out int height)
    {
        pixels = [];
        width = height = 0;
        // The decoder throws instead of answering null when no codec recognises the bytes.
        using var codec = SKCodec.Create(new SKMemoryStream(data));
        if (codec is null) return false;
        using var decoded = SKBitmap.Decode(codec);
        if (decoded is null || decoded.Width == 0 || decoded.Height == 0) return false;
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
