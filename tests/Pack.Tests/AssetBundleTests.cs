/*
 * Writes a small pack to a temporary file and checks how AssetBundle finds, decodes and unloads
 * its assets, both directly and asynchronously. The constructor stores four entries, two that
 * decode and two that do not, and the tests open the file or its bytes. xUnit makes a new instance
 * per test, so each test has its own pack and its own runtime. Asynchronous requests finish while
 * ReadingRuntime.Await steps frames, and load failures are read back from the runtime's console
 * text.
 */
using System.Text;
using Engine;

namespace Pack.Tests;

public sealed class AssetBundleTests : IDisposable
{
    private readonly ReadingRuntime _world = new();
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"nv-bundle-{Guid.NewGuid():N}.pack");

    public AssetBundleTests()
    {
        // The last two entries fail for different reasons: broken.prefab has a known kind but a
        // document that does not load, while odd.bin has a kind with no decoder.
        File.WriteAllBytes(_file, PackWriter.Write(
        [
            new("assets/game/ui/hello.txt", "text", "hello"u8.ToArray()),
            new("assets/game/ui/coin.prefab", "template", """{ "objects": [{ "name": "Coin", "components": [{ "type": "Engine.Camera" }] }] }"""u8.ToArray()),
            new("assets/game/ui/broken.prefab", "template", """{ "objects": [{ "name": "X", "colour": 1 }] }"""u8.ToArray()),
            new("assets/game/ui/odd.bin", "unheard-of", [1]),
        ]));
    }

    public void Dispose()
    {
        _world.Dispose();
        File.Delete(_file);
    }

    [Fact]
    public void AssetsLoadByFullPathOrFileNameAndAreDecodedOnce()
    {
        var bundle = AssetBundle.LoadFromFile(_file)!;
        var text = bundle.LoadAsset<TextAsset>("Assets/Game/UI/hello.txt")!;
        Assert.Equal(("hello", "hello"), (text.name, text.text));
        // The first load used other letter case than the stored path and this one only the file
        // name, yet both must give the same object, which shows that the decoded asset is kept.
        Assert.Same(text, bundle.LoadAsset("hello.txt"));
        var coin = bundle.LoadAsset<GameObject>("coin.prefab")!;
        Assert.NotNull(coin.GetComponent<Camera>());
        Assert.Null(bundle.LoadAsset("missing.txt"));
        Assert.True(bundle.Contains("HELLO.TXT"));
        // The listing counts entries without decoding them, so the two undecodable ones are
        // included.
        Assert.Equal(4, bundle.GetAllAssetNames().Length);
    }

    [Fact]
    public void UndecodableAssetsLogTheirBundleAndPathAndGiveNull()
    {
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(_file), "ui.pack")!;
        Assert.Null(bundle.LoadAsset("broken.prefab"));
        Assert.Null(bundle.LoadAsset("odd.bin"));
        string log = _world.Console.ToString();
        Assert.Contains("Bundle ui.pack: cannot load 'assets/game/ui/broken.prefab' (template)", log);
        Assert.Contains("no decoder for asset kind 'unheard-of'", log);
    }

    [Fact]
    public void AsynchronousLoadsCompleteThroughTheMainThreadQueue()
    {
        var request = AssetBundle.LoadFromFileAsync(_file);
        // Even a small local file must not be done yet, because completion waits for a frame step.
        Assert.False(request.isDone);
        _world.Await(request);
        var bundle = request.assetBundle!;
        var load = bundle.LoadAssetAsync("hello.txt");
        Assert.False(load.isDone);
        _world.Await(load);
        Assert.Equal("hello", ((TextAsset)load.asset!).text);

        var fromMemory = AssetBundle.LoadFromMemoryAsync(File.ReadAllBytes(_file));
        _world.Await(fromMemory);
        Assert.NotNull(fromMemory.assetBundle);
    }

    [Fact]
    public void UnreadableFilesAreLoggedWithTheirPath()
    {
        Assert.Null(AssetBundle.LoadFromFile(_file + ".missing"));
        var request = AssetBundle.LoadFromMemoryAsync(Encoding.UTF8.GetBytes("not a pack"), "junk.pack");
        _world.Await(request);
        Assert.Null(request.assetBundle);
        Assert.Contains(_file + ".missing", _world.Console.ToString());
        Assert.Contains("junk.pack: not a bundle", _world.Console.ToString());
    }

    [Fact]
    public void UnloadingKeepsOrDestroysTheLoadedObjects()
    {
        var kept = AssetBundle.LoadFromFile(_file)!;
        var keptText = kept.LoadAsset("hello.txt")!;
        // Opening the same file again gives a second, independent bundle, so the two can be
        // unloaded in different ways.
        var dropped = AssetBundle.LoadFromFile(_file)!;
        var droppedText = dropped.LoadAsset("hello.txt")!;
        Assert.Equal(2, AssetBundle.GetAllLoadedAssetBundles().Length);

        kept.Unload(false);
        dropped.Unload(true);
        Assert.True(keptText.IsAlive);
        Assert.False(droppedText.IsAlive);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // Unload(false) spares the objects already loaded, but the bundle itself can load nothing
        // more.
        Assert.Throws<InvalidOperationException>(() => kept.LoadAsset("hello.txt"));
    }

    [Fact]
    public void UnloadAllReleasesEveryBundle()
    {
        var text = AssetBundle.LoadFromFile(_file)!.LoadAsset("hello.txt")!;
        AssetBundle.LoadFromFile(_file);
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(text.IsAlive);
    }

    [Fact]
    public void TheManifestGivesDirectAndAllDependenciesAndSurvivesItsBundle()
    {
        // The dependencies form a cycle, a to b and b back to a, so the walk over all dependencies
        // must stop by itself and leave out the bundle asked about.
        var manifest = new AssetBundleManifest(
        [
            new("game/a_1.pack", "1", ["game/b_2.pack"]),
            new("game/b_2.pack", "2", ["game/c_3.pack", "game/a_1.pack"]),
            new("game/c_3.pack", "3", []),
        ]);
        byte[] pack = PackWriter.Write([new(AssetBundleManifest.AssetName, AssetBundleManifest.Kind, manifest.ToJson())]);
        var bundle = AssetBundle.LoadFromMemory(pack, "windows_9.pack")!;
        var read = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        // Unloading before the assertions shows that the manifest answers from its own data.
        bundle.Unload(false);

        Assert.Equal(["game/a_1.pack", "game/b_2.pack", "game/c_3.pack"], read.GetAllAssetBundles());
        Assert.Equal(["game/b_2.pack"], read.GetDirectDependencies("game/a_1.pack"));
        // From a the walk reaches b, then c and a again; a is dropped, which leaves b and c.
        Assert.Equal(["game/b_2.pack", "game/c_3.pack"], read.GetAllDependencies("game/a_1.pack"));
        Assert.Equal("2", read.GetAssetBundleHash("game/b_2.pack"));
        Assert.Empty(read.GetAllDependencies("game/unknown.pack"));
    }
}
