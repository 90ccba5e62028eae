/*
 * Checks how AssetInfo turns an asset path into a bundle name (ab) and the name to look up inside
 * that bundle (asset). Each test builds one from a path, a manifest dictionary and optional
 * PackingRules, then reads the two results. The dictionary maps a bundle name without hash to the
 * file name with hash, and a name it lacks is expected back unchanged. The rules are a component
 * on a GameObject, so a TestRuntime has to exist for each test; it also collects the logged
 * errors.
 */
using Engine;

namespace NV.Tests;

public sealed class AssetInfoTests : IDisposable
{
    private readonly TestRuntime _world = new();
    private readonly Dictionary<string, string> _manifest = new() { ["game/ui/login.pack"] = "game/ui/login_9f.pack" };

    public void Dispose() => _world.Dispose();

    private static PackingRules Rules(Action<PackingRules> set)
    {
        var rules = new GameObject("PackingRules").AddComponent<PackingRules>();
        set(rules);
        return rules;
    }

    /// <summary>
    /// The inner name is either the full path or just the file name: kelconfigscripts/a/b.bytes
    /// gives b.bytes, while ui/login/bg.png keeps its path. Of these bundle names the manifest
    /// holds game/ui/login.pack alone, hence the one result with a hash.
    /// </summary>
    [Theory]
    [InlineData("assets/toolgen/corescripts/main.lua.bytes", "game/core.pack", "assets/toolgen/corescripts/main.lua.bytes")]
    [InlineData("assets/toolgen/kelconfigscripts/a/b.bytes", "game/config.pack", "b.bytes")]
    [InlineData("assets/toolgen/ui/x.bytes", "game/scripts.pack", "assets/toolgen/ui/x.bytes")]
    [InlineData("assets/game/config/item.bytes", "game/config/item.pack", "item.bytes")]
    [InlineData("assets/game/ui/login/bg.png", "game/ui/login_9f.pack", "assets/game/ui/login/bg.png")]
    [InlineData("assets/toolgen/l10n/en/cfg/en.bytes", "game/res/l10n/en/cfg.pack", "assets/toolgen/l10n/en/cfg/en.bytes")]
    public void WithoutRulesAssetsMapByFolder(string path, string bundle, string inner)
    {
        var info = new AssetInfo(path, _manifest, null);
        Assert.Equal((bundle, inner), (info.ab, info.asset));
    }

    /// <summary>
    /// Under Two at most two folder levels enter the name: two/a/b/c/d.png gives game/two/a/b.bin
    /// and two/a/d.png gives game/two/a.bin. Under Only, a file one folder deeper gets a bundle
    /// named after that deeper folder.
    /// </summary>
    [Theory]
    [InlineData("assets/game/ui/login/bg.png", "game/ui/login_9f.pack")]
    [InlineData("assets/game/ui/icon.png", "game/ui.bin")]
    [InlineData("assets/game/res/big/a/b/c.png", "game/res/big.bin")]
    [InlineData("assets/game/one/file.tex.png", "game/one/file.tex.bin")]
    [InlineData("assets/game/only/x.png", "game/only.bin")]
    [InlineData("assets/game/only/deeper/x.png", "game/only/deeper.bin")]
    [InlineData("assets/game/each/p/q.png", "game/each/p/q.bin")]
    [InlineData("assets/game/two/a/b/c/d.png", "game/two/a/b.bin")]
    [InlineData("assets/game/two/a/d.png", "game/two/a.bin")]
    [InlineData("assets/game/loose/k/l.png", "game/loose/k/l.bin")]
    public void RulesAreTriedInOrder(string path, string bundle)
    {
        // The rule paths are written in mixed case and the asset paths in lower case, so matching
        // must ignore case.
        var rules = Rules(r =>
        {
            r.ABExtension = ".bin";
            r.SingleFilePackingPaths = ["Assets/Game/One/File.tex.png"];
            r.SingleFolderPackingPaths = ["Assets/Game/Res/Big"];
            r.SubFolderPackingPaths = ["Assets/Game/UI"];
            r.OnlyFilesPackingPaths = ["Assets/Game/Only"];
            r.SubSubFilePackingPaths = ["Assets/Game/Each"];
            r.SubSubfolderPackingPaths = ["Assets/Game/Two"];
            r.singleFileInFolder = ["Assets/Game/Loose"];
        });
        // The key ends in .bin because the rules' extension is applied before the manifest lookup.
        // The value is returned as it stands, .pack included.
        var manifest = new Dictionary<string, string> { ["game/ui/login.bin"] = "game/ui/login_9f.pack" };
        Assert.Equal(bundle, new AssetInfo(path, manifest, rules).ab);
    }

    [Fact]
    public void ADestroyedRulesComponentCountsAsNone()
    {
        // The variable still holds a reference after the destruction, so a plain null test would
        // not be enough. Were the rules still used, the name would be game/ui/login.bin, which
        // _manifest lacks, and no hash would appear.
        var rules = Rules(r => r.ABExtension = ".bin");
        Object.DestroyImmediate(rules);
        Assert.Equal("game/ui/login_9f.pack", new AssetInfo("assets/game/ui/login/bg.png", _manifest, rules).ab);
    }

    [Fact]
    public void AScriptPathWithoutAFolderLogsTheFailureAndHasNoInnerName()
    {
        var info = new AssetInfo("assets/toolgen/x.bytes", null, null);
        Assert.Null(info.asset);
        Assert.Null(info.ab);
        Assert.Equal(4, _world.Errors.Length);
        Assert.Contains(_world.Errors, e => e == "[AssetInfo] asset path : assets/toolgen/x.bytes");
        Assert.Contains("[AssetInfo] manifestDict is null", _world.Errors);
    }

    [Fact]
    public void WithoutAManifestTheBundleIsComputedButTheLoadCannotProceed()
    {
        var info = new AssetInfo("assets/game/ui/a.png", null, null);
        // The bundle name follows from the path alone, whereas the inner name stays null when
        // there is no dictionary.
        Assert.Equal(("game/ui.pack", (string?)null), (info.ab, info.asset));
    }
}
