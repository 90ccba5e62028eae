namespace Engine.Tests.Assets;

public sealed class MediaDecoderTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_texture_that_cannot_be_decoded_is_reported_with_its_path_and_drawn_as_a_visible_placeholder()
    {
        var texture = MediaDecoders.DecodeTexture("not a picture"u8.ToArray(), "Assets/Game/UI/broken.png");

        Assert.Single(_world.Console.ToString().Split('\n'), l => l.Contains("Assets/Game/UI/broken.png"));
        Assert.True(texture.width > 1 && texture.height > 1);
        var pixels = texture.GetPixels32().Distinct().ToArray();
        Assert.True(pixels.Length >= 2, "the placeholder is a pattern, not a flat colour");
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
}
