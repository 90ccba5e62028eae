using Engine;
using QRCoder;

namespace NV;

/// <summary>QR code pictures for scripts.</summary>
public static class QrCode
{
    public const int Size = 256;

    /// <summary>A 256 × 256 texture of the QR code of <paramref name="str"/>, expanded as a format string without arguments ("{{" gives "{").</summary>
    public static Texture2D CreateQr(string str)
    {
        var texture = new Texture2D(Size, Size);
        texture.SetPixels32(Encode(string.Format(str), texture.width, texture.height));
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The QR code (error correction level L, with its quiet zone) scaled to fill the picture,
    /// dark modules black and light ones white; row 0 is the bottom row, as in textures.
    /// </summary>
    public static Color32[] Encode(string text, int width, int height)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.L);
        var modules = data.ModuleMatrix;
        int count = modules.Count;
        var black = new Color32(0, 0, 0, 255);
        var white = new Color32(255, 255, 255, 255);
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int row = (height - 1 - y) * count / height;
            for (int x = 0; x < width; x++) pixels[y * width + x] = modules[row][x * count / width] ? black : white;
        }
        return pixels;
    }
}
