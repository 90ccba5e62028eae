/*
 * Checks that LooseFileAssets turns paths under a data folder into sprites and textures, hands out
 * one shared instance per path, and refuses paths that leave the folder. Write places real files
 * in the world's data folder, and Png makes valid image bytes of a chosen size for them.
 */
namespace Engine.Tests.Rendering;

public sealed class LooseFileAssetsTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private void Write(string assetPath, byte[] bytes)
    {
        string file = Path.Combine(_world.DataPath, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private static byte[] Png(int width, int height) => ImageCodec.EncodePng(Enumerable.Repeat(new Color32(10, 20, 30, 255), width * height).ToArray(), width, height);

    [Fact]
    public void A_sliced_sprite_file_finds_its_texture_and_both_are_shared_by_every_reference()
    {
        Write("Assets/Game/Ui/Frame.png", Png(8, 6));
        Write("Assets/Game/Ui/Frame.sprite", "{ \"texture\": \"Assets/Game/Ui/Frame.png\", \"border\": [2, 2, 2, 2] }"u8.ToArray());
        var assets = new LooseFileAssets(_world.DataPath);

        var sprite = Assert.IsType<Sprite>(assets.Resolve("Assets/Game/Ui/Frame.sprite", typeof(Sprite)));
        // Asked for as the base type Texture and only after the sprite has loaded it, yet it must
        // be the same object that the sprite refers to.
        var texture = assets.Resolve("Assets/Game/Ui/Frame.png", typeof(Texture));

        Assert.Equal(new Vector4(2, 2, 2, 2), sprite.border);
        Assert.Same(sprite.texture, texture);
        Assert.Same(sprite, assets.Resolve("Assets/Game/Ui/Frame.sprite", typeof(Sprite)));
        Assert.Equal((8, 6), (sprite.texture.width, sprite.texture.height));
    }

    [Fact]
    public void A_missing_file_is_no_asset_and_a_path_out_of_the_folder_is_refused()
    {
        var assets = new LooseFileAssets(_world.DataPath);
        // The file really exists one level above the data folder, so the exception below comes
        // from the path and not from a missing file, which would give null.
        File.WriteAllBytes(Path.Combine(_world.Directory, "secret.png"), Png(1, 1));

        Assert.Null(assets.Resolve("Assets/Game/None.png", typeof(Texture2D)));
        var refused = Assert.Throws<InvalidDataException>(() => assets.Resolve("../secret.png", typeof(Texture2D)));
        Assert.Contains("../secret.png", refused.Message);
        // An absolute path needs its own check because Path.Combine drops the folder in front of a
        // rooted second part.
        Assert.Throws<InvalidDataException>(() => assets.Resolve(Path.Combine(_world.Directory, "secret.png"), typeof(Texture2D)));
    }
}
