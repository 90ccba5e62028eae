/*
 * Checks how encoded images become textures: a good PNG keeps its pixels, and undecodable or
 * oversized data gives a logged placeholder instead of an exception. The size tests build their
 * own PNG bytes with ClaimedPng, which uses WriteChunk and Crc32 so that the file is well formed
 * apart from its missing rows. The log is read back from the console of the TestWorld, which has
 * to exist before anything is decoded.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Tests.Assets;

public sealed class MediaDecoderTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_texture_that_cannot_be_decoded_is_reported_with_its_path_and_drawn_as_a_visible_placeholder()
    {
        var texture = MediaDecoders.DecodeTexture("not a picture"u8.ToArray(), "Assets/Game/UI/broken.png");

        // Exactly one console line may name the path, so a failure that is logged twice breaks
        // this too.
        Assert.Single(_world.Console.ToString().Split('\n'), l => l.Contains("Assets/Game/UI/broken.png"));
        Assert.True(texture.width > 1 && texture.height > 1);
        var pixels = texture.GetPixels32().Distinct().ToArray();
        Assert.True(pixels.Length >= 2, "the placeholder is a pattern, not a flat colour");
        // At least one colour of the pattern must be fully opaque and strongly red or blue, so
        // that it stands out on screen.
        Assert.Contains(pixels, p => p.a == 255 && (p.r > 200 || p.b > 200));
    }

    [Fact]
    public void A_png_round_trips_through_the_codec()
    {
        var source = new Texture2D(2, 2);
        source.SetPixel(0, 0, Color.red);
        source.SetPixel(1, 1, Color.blue);
        var decoded = MediaDecoders.DecodeTexture(source.EncodeToPNG(), "Assets/Game/t.png");
        Assert.Equal(Color.red, decoded.GetPixel(0, 0));
        Assert.Equal(Color.blue, decoded.GetPixel(1, 1));
    }

    /// <summary>
    /// 16385 × 1 is one pixel over the longest side. 16384 × 16384 keeps both sides within that
    /// limit but makes 268,435,456 pixels, so the area has to be limited as well. 100000 × 100000
    /// is 10,000,000,000 pixels, which overflows a 32-bit product.
    /// </summary>
    [Theory]
    [InlineData(20000, 20000)]
    [InlineData(100000, 100000)]
    [InlineData(16385, 1)]
    [InlineData(16384, 16384)]
    public void An_image_whose_header_claims_more_pixels_than_decoded_is_refused_before_its_pixels_are_allocated(int width, int height)
    {
        byte[] claim = ClaimedPng(width, height, rows: 2);

        var texture = new Texture2D(2, 2);
        Assert.False(texture.LoadImage(claim));
        // A refused load must leave the texture as it was, here at its first size of 2 × 2.
        Assert.Equal((2, 2), (texture.width, texture.height));

        var placeholder = MediaDecoders.DecodeTexture(claim, "Assets/Game/UI/bomb.png");
        Assert.Single(_world.Console.ToString().Split('\n'), l => l.Contains("Assets/Game/UI/bomb.png") && l.Contains($"is {width} × {height} pixels"));
        Assert.True(placeholder.width < 100);
    }

    [Fact]
    public void An_image_at_the_longest_side_decodes()
    {
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(ClaimedPng(16384, 1, rows: 1)));
        Assert.Equal((16384, 1), (texture.width, texture.height));
    }

    /// <summary>A PNG whose header gives the size and whose data holds the first <paramref name="rows"/> rows only, transparent.</summary>
    private static byte[] ClaimedPng(int width, int height, int rows)
    {
        var header = new byte[13];
        // Width fills bytes 0 to 3 and height bytes 4 to 7, big-endian as PNG requires. Then come
        // bit depth 8 and colour type 6 (RGBA), and the last three bytes stay zero.
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9]) = (8, 6);
        var data = new MemoryStream();
        // A row is one filter byte and four bytes per pixel, so two rows of 100000 pixels take
        // 800,002 bytes. Disposing the stream writes out the end of the compressed data before it
        // is copied below.
        using (var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(new byte[(1 + width * 4L) * rows]);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", data.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and checksum in the order PNG prescribes. The length counts the
    /// body alone, while the checksum covers type and body.
    /// </summary>
    private static void WriteChunk(Stream png, string type, byte[] body)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        png.Write(length);
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. body];
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    /// <summary>
    /// Computes the CRC-32 that PNG uses, bit by bit with the lowest bit first. The type "IEND"
    /// with an empty body gives 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int bit = 0; bit < 8; bit++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
