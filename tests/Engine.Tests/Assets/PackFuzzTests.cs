/*
 * Damages a small bundle in a systematic way and loads whatever the loader still accepts.
 * SmallBundle packs four kinds of content, the test derives the damaged copies from it, and each
 * copy goes through LoadFromMemory and, if that succeeds, LoadAsset for the names it lists.
 * Exceptions are collected rather than thrown, so one run shows the different failures together.
 */
using System.Text;
using Xunit.Abstractions;

namespace Engine.Tests.Assets;

/// <summary>A damaged bundle yields assets or nulls, never an exception: every truncation and every single-bit flip of a small bundle.</summary>
public sealed class PackFuzzTests(ITestOutputHelper output) : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static byte[] SmallBundle()
    {
        var picture = new Texture2D(2, 2);
        picture.SetPixel(0, 0, Color.red);
        return PackWriter.Write(
        [
            new PackContent("assets/game/data/note.bytes", "text", "hello"u8.ToArray()),
            new PackContent("assets/game/ui/coin.prefab", "template", Encoding.UTF8.GetBytes("""{ "objects": [{ "name": "Coin", "children": [{ "name": "Shine" }] }] }""")),
            new PackContent("assets/game/ui/dot.png", "texture", picture.EncodeToPNG()),
            new PackContent("assets/game/ui/glow.mat", "material", Encoding.UTF8.GetBytes("""{ "floats": { "a": 1 }, "vectors": { "v": [1, 2, 3, 4] }, "colors": { "c": "#ff0000" } }""")),
        ]);
    }

    [Fact]
    public void Every_truncation_and_every_bit_flip_gives_assets_or_nulls_never_an_exception()
    {
        byte[] original = SmallBundle();
        var damaged = new List<byte[]>();
        // Lengths run from 0 to one byte short of the whole, so the empty input is tried and the
        // intact bundle is not.
        for (int length = 0; length < original.Length; length++) damaged.Add(original[..length]);
        for (int bit = 0; bit < original.Length * 8; bit++)
        {
            var flipped = (byte[])original.Clone();
            // Bit 13, for example, is in byte 1 under the mask 1 << 5. Working on a clone keeps
            // the damage to a single bit per copy.
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            damaged.Add(flipped);
        }

        var exceptions = new List<string>();
        int unreadable = 0, assets = 0, nulls = 0;
        foreach (var bytes in damaged)
        {
            try
            {
                var bundle = AssetBundle.LoadFromMemory(bytes, "fuzz.pack");
                // Null is a permitted answer for a bundle that cannot be read, so it is counted
                // and not treated as a failure.
                if (bundle is null)
                {
                    unreadable++;
                    continue;
                }
                foreach (var name in bundle.GetAllAssetNames())
                {
                    if (bundle.LoadAsset(name) is null) nulls++;
                    else assets++;
                }
                bundle.Unload(true);
            }
            catch (Exception escaped)
            {
                exceptions.Add($"{escaped.GetType().Name}: {escaped.Message}");
            }
        }

        output.WriteLine($"bundles tried: {damaged.Count}, unreadable: {unreadable}, assets: {assets}, null assets: {nulls}, exceptions: {exceptions.Count}");
        // Many copies can fail in the same way, so equal messages are merged before they are
        // shown.
        Assert.Empty(exceptions.Distinct());
        // N bytes give N truncations and 8N flips, 9N copies in all.
        Assert.Equal(damaged.Count, original.Length * 9);
        // An error line must name the bundle or an asset path, so that a reader of the log can
        // find what is damaged.
        Assert.DoesNotContain(_world.Console.ToString().Split('\n'), line => line.StartsWith("ERROR") && !line.Contains("fuzz.pack") && !line.Contains("assets/game/"));
    }
}
