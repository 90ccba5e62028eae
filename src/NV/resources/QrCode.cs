using Engine;
using QRCoder;
using QRCoder.Exceptions;

namespace NV;

/// <summary>QR code pictures for scripts.</summary>
public static class QrCode
{
    public const int Size = 256;

    /// <summary>
    /// A 256 × 256 texture of the QR code of <paramref name="str"/>, with "{{" and "}}" read as
    /// "{" and "}"; any other brace is taken as it stands. Null (logged) for text too long for a code.
    /// </summary>
    public static Texture2D? CreateQr(string? str)
    {
        string text = Unescape(str ?? "");
        Color32[] pixels;
        try
        {
            pixels = Encode(text, Size, Size);
        }
        catch (DataTooLongException)
        {
            Log.Error($"[QrCode] CreateQr: a text of {text.Length} characters is too long for a QR code");
            return null;
        }
        var texture = new Texture2D(Size, Size);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    // Scripts write the doubled braces of a format string without arguments; a lone brace is plain text.
    private static string Unescape(string text) => text.Replace("{{", "{").Replace("}}", "}");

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
