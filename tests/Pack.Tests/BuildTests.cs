/*
 * Builds the fixture game into temporary output folders and checks the result through the client's
 * own types: ResourceInfo for the version file, AssetBundle for packs, LuaEnv for language tables
 * and TreeVerifier for whole trees. An output holds a data tree, which ships with the game, and a
 * release tree, which also has the languages that are not packaged. Tests that open bundles need a
 * live ReadingRuntime first. The later tests build more than once and use TreeDiff to show that
 * builds repeat exactly and that incremental ones touch only what changed.
 */
using System.Text.Json;
using Engine;
using LuaBinding;
using NV;

namespace Pack.Tests;

/// <summary>Builds the fixture game with the real builder and reads the result back with the client's own code.</summary>
public sealed class BuildTests : IDisposable
{
    private readonly FixtureGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Bundles and version.txt of a data tree lie one level down, in a folder named after the
    /// target.
    /// </summary>
    private static string Platform(string tree) => Path.Combine(tree, ResourceConfig.TargetName);

    [Fact]
    public void TheVersionFileListsEveryBundleAtItsHashedName()
    {
        var report = _game.Build();
        string data = Path.Combine(_game.OutputFor("out"), "data");
        var lines = File.ReadAllLines(Path.Combine(Platform(data), "version.txt"));

        Assert.Equal("1.0.0", new ResourceVersionInfo(lines[0]).Version);
        var manifest = new ResourceInfo(lines[1]);
        Assert.Equal(report.ManifestFullName, manifest.FullName);
        Assert.StartsWith(ResourceConfig.TargetName + ".", manifest.Name);
        // ToDictionary throws on a repeated key, so this also checks that no bundle name is listed
        // twice.
        var bundles = lines.Skip(2).Select(l => new ResourceInfo(l)).ToDictionary(i => i.Name);
        Assert.Equal(
            ["game/config.pack", "game/config/item.pack", "game/core.pack", "game/data.pack", "game/launcher.pack", "game/protos.pack",
             "game/res/l10n/common.pack", "game/res/l10n/en/cfg.pack", "game/res/l10n/zh_cn/cfg.pack", "game/scripts.pack", "game/ui.pack"],
            bundles.Keys.Order(StringComparer.Ordinal));
        foreach (var info in bundles.Values)
        {
            Assert.Matches("^[0-9a-f]{32}$", info.Hash);
            string release = Path.Combine(report.ReleaseTree, info.FullName);
            Assert.Equal(info.Size, new FileInfo(release).Length);
        }
        // The release tree puts the version into the list's file name, but its bytes must equal
        // those of the list in the data tree.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Platform(data), "version.txt")), File.ReadAllBytes(Path.Combine(report.ReleaseTree, "version_1.0.0.txt")));
    }

    [Fact]
    public void BundlesOpenWithTheEngineAndHoldAssetsWhereTheClientLooks()
    {
        var report = _game.Build();
        var settings = PlayerSettings.Load(report.DataTree);
        byte[] key = Convert.FromBase64String(settings.secretKey!);
        // Skipping one line drops the version but keeps the manifest, so the map leads from a
        // plain name to the hashed file name for both kinds of entry.
        var names = File.ReadAllLines(Path.Combine(Platform(report.DataTree), "version.txt")).Skip(1).Select(l => new ResourceInfo(l)).ToDictionary(i => i.Name, i => i.FullName);
        // Name pieces that mark a bundle as secured; they must agree with the fixture's
        // configuration, or the header check in Open fails.
        var pieces = new[] { "scripts" };

        using var world = new ReadingRuntime();
        // Reads a bundle from the release tree and decrypts it if the rule says it is secured. A
        // plain pack starts with NVPK, so the assertion demands that header on unsecured bundles
        // and its absence on secured ones. BundleCipher.Apply changes the array in place, which is
        // why its result is not used.
        AssetBundle Open(string name)
        {
            string fullName = names[name];
            byte[] bytes = File.ReadAllBytes(Path.Combine(report.ReleaseTree, fullName));
            Assert.Equal(SecuredBundleRule.IsSecured(fullName, pieces), !bytes.AsSpan(0, 4).SequenceEqual("NVPK"u8));
            if (SecuredBundleRule.IsSecured(fullName, pieces)) BundleCipher.Apply(bytes, key);
            return AssetBundle.LoadFromMemory(bytes, fullName)!;
        }

        var config = Open("game/config.pack");
        Assert.Contains("SecurityAssetBundles", config.LoadAsset<TextAsset>("kelconfig.bytes")!.text);
        Assert.NotNull(config.LoadAsset<TextAsset>("extra.bytes"));
        Assert.Contains("Login.Show", Open("game/scripts.pack").LoadAsset<TextAsset>(ScriptPaths.updateScriptPath("Main"))!.text);
        Assert.NotNull(Open("game/scripts.pack").LoadAsset(ScriptPaths.updateScriptPath("ui.Login")));
        Assert.NotNull(Open("game/core.pack").LoadAsset(ScriptPaths.updateScriptPath("core.Functions")));
        Assert.NotNull(Open("game/config/item.pack").LoadAsset("item.bytes"));
        Assert.Equal(["assets/game/protos/protos.bytes"], Open("game/protos.pack").GetAllAssetNames());

        // The data bundle has to be open before home.prefab is loaded, because the resolver set
        // next searches only loaded bundles for the text that the prefab refers to.
        Open("game/data.pack");
        world.Runtime.Assets = new LoadedBundleAssets();
        var home = Open("game/ui.pack").LoadAsset<GameObject>("assets/game/ui/home.prefab")!;
        Assert.Equal("hello from the data bundle\n", home.GetComponent<AssetHolder>()!.text!.text);
        // This reference stays inside the ui bundle, which is already open when its prefab is
        // decoded.
        Assert.Equal("Coin", home.GetComponent<AssetHolder>()!.prefab!.name);
        Assert.Equal(["assets/game/ui/home.prefab", "assets/game/ui/panel/coin.prefab"], Open("game/ui.pack").GetAllAssetNames().Order(StringComparer.Ordinal));
        var rules = Open("game/launcher.pack").LoadAsset<GameObject>("assets/game/launcher/packingrules.prefab")!.GetComponent<PackingRules>()!;
        Assert.Equal(["Assets/Game/UI"], rules.SingleFolderPackingPaths!);
    }

    [Fact]
    public void LanguageTablesAreChunksReturningJsonAndOnlyPackagedLanguagesShip()
    {
        var report = _game.Build();
        var packaged = File.ReadAllLines(Path.Combine(Platform(report.DataTree), "version.txt")).Skip(1).Select(l => new ResourceInfo(l)).ToList();
        string en = packaged.Single(i => i.Name == "game/res/l10n/en/cfg.pack").FullName;
        string zh = packaged.Single(i => i.Name == "game/res/l10n/zh_cn/cfg.pack").FullName;
        // English is listed in the shipped version file but its bundle is only in the release
        // tree, whereas the Chinese one is in the data tree.
        Assert.False(File.Exists(Path.Combine(Platform(report.DataTree), en)));
        Assert.True(File.Exists(Path.Combine(Platform(report.DataTree), zh)));
        Assert.True(File.Exists(Path.Combine(report.ReleaseTree, en)));

        using var world = new ReadingRuntime();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(report.ReleaseTree, en))!;
        using var lua = new LuaEnv();
        // Runs the table's bytes as a Lua chunk and takes its first return value, a string of
        // JSON.
        string Table(string path) => (string)lua.DoString(bundle.LoadAsset<TextAsset>(path)!.bytes, "chunk")[0]!;
        var main = JsonDocument.Parse(Table("assets/toolgen/l10n/en/cfg/en.bytes")).RootElement.GetProperty("l");
        // The text contains ]], which would end a plain Lua long string early, so it must come
        // through the chunk's quoting unharmed.
        Assert.Contains(main.EnumerateArray(), e => e.GetProperty("k").GetString() == HashKey.GetKey("退出") && e.GetProperty("v").GetString() == "Quit ]] with brackets");
        Assert.Equal("Coin", JsonDocument.Parse(Table("assets/toolgen/l10n/en/cfg/cfg_en.bytes")).RootElement.GetProperty("l")[0].GetProperty("v").GetString());
    }

    [Fact]
    public void TheManifestCarriesDependenciesFromAssetReferences()
    {
        var report = _game.Build();
        using var world = new ReadingRuntime();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(report.ReleaseTree, report.ManifestFullName))!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        string ui = manifest.GetAllAssetBundles().Single(b => ResourceInfo.GetNameWithoutHash(b) == "game/ui.pack");
        // Hashes are stripped from the names so that the expectation does not depend on the
        // content of the bundles.
        Assert.Equal(["game/data.pack"], manifest.GetAllDependencies(ui).Select(ResourceInfo.GetNameWithoutHash));
        // The slice takes what lies between the last underscore and the five characters of .pack;
        // for a name ending in _ab12.pack that is ab12. It must be the hash of the file's own
        // bytes.
        Assert.Equal(report.ManifestFullName[(report.ManifestFullName.LastIndexOf('_') + 1)..^5], NV.ContentHash.Of(File.ReadAllBytes(Path.Combine(report.ReleaseTree, report.ManifestFullName))));
    }

    [Fact]
    public void BothTreesVerifyAndTamperingIsFound()
    {
        var report = _game.Build();
        var verifier = new TreeVerifier();
        verifier.Verify(_game.OutputFor("out"), null);
        Assert.Empty(verifier.Problems);
        // A verifier that looked at nothing would report no problems either, so a minimum count is
        // required.
        Assert.True(verifier.FilesChecked > 20);

        var settings = PlayerSettings.Load(report.DataTree);
        string list = Path.Combine(report.ReleaseTree, "version_1.0.0.txt");
        Assert.True(VersionListSignature.Verify(File.ReadAllBytes(list), File.ReadAllBytes(list + ".sig"), settings.versionListPublicKey!));

        string scripts = Directory.GetFiles(report.ReleaseTree, "scripts_*.pack", SearchOption.AllDirectories).Single();
        var bytes = File.ReadAllBytes(scripts);
        // Flipping one bit keeps the size the same, so only the content hash can reveal the
        // change.
        bytes[^1] ^= 1;
        File.WriteAllBytes(scripts, bytes);
        // The extra newline alters the signed bytes while the .sig file beside the list stays as
        // it was.
        File.AppendAllText(list, "\n");
        var tampered = new TreeVerifier();
        tampered.Verify(Path.Combine(_game.OutputFor("out"), "release"), null);
        Assert.Contains(tampered.Problems, p => p.StartsWith(scripts + ": content hash", StringComparison.Ordinal));
        Assert.Contains(tampered.Problems, p => p.Contains("the signature does not match", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSameSourcesGiveTheSameTrees()
    {
        _game.Build("first");
        string snapshot = _game.OutputFor("snapshot");
        // The next build writes into the same folder, so its state is copied first for the
        // comparison. No difference is allowed here, not even in the signature, which is kept
        // while the list is unchanged.
        CopyTree(_game.OutputFor("first"), snapshot);
        _game.Build("first");
        Assert.Empty(TreeDiff.Compare(snapshot, _game.OutputFor("first")));

        // a fresh output folder holds no signature to keep, and signatures are randomized
        _game.Build("second");
        var differences = TreeDiff.Compare(_game.OutputFor("first"), _game.OutputFor("second"));
        Assert.Equal(["release/windows/version_1.0.0.txt.sig"], differences.Select(d => d.Path));
    }

    /// <summary>
    /// Copies files with their relative paths. The target must not already hold them, since
    /// File.Copy without overwrite throws, and empty folders are not carried over.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void AnIncrementalBuildAfterOneScriptChangeRewritesOnlyThatBundle()
    {
        _game.Build("first");
        _game.Write("Lua/Game/ui/Login.lua", "local Login = {}\nfunction Login.Show() return \"changed\" end\nreturn Login\n");
        var report = _game.Build("second", previous: "first");

        Assert.Equal(["game/scripts.pack"], report.Rebuilt);
        var changed = TreeDiff.Compare(_game.OutputFor("first"), _game.OutputFor("second"))
            .Where(d => d.Path.EndsWith(".pack", StringComparison.Ordinal)).Select(d => (ResourceInfo.GetNameWithoutHash(Path.GetFileName(d.Path)), d.Change)).Distinct().ToList();
        // Two bundles, scripts and the manifest, each lose their old hashed name and gain a new
        // one: 2 x 2 = 4. Distinct merges the same change seen in both the data and the release
        // tree.
        Assert.Equal(4, changed.Count);
        Assert.All(changed, c => Assert.True(c.Item1 is "scripts.pack" or "windows.pack", c.Item1));
        var verifier = new TreeVerifier();
        verifier.Verify(_game.OutputFor("second"), null);
        Assert.Empty(verifier.Problems);
    }

    [Fact]
    public void RebuildingIntoThePreviousOutputReusesItsBundles()
    {
        _game.Build();
        var report = _game.Build(previous: "out");
        Assert.Empty(report.Rebuilt);
        // Eleven is the number of bundles that the version file test lists by name; the manifest
        // is not counted.
        Assert.Equal(11, report.Reused.Count);
    }

    /// <summary>Resolves document references from the bundles loaded so far, as the resource layer does.</summary>
    private sealed class LoadedBundleAssets : IAssetResolver
    {
        /// <summary>
        /// The type test also rejects null, so a bundle whose asset fails to load or has another
        /// type is passed over for the next one. The result is null if no loaded bundle fits.
        /// </summary>
        public object? Resolve(string assetPath, Type type) =>
            AssetBundle.GetAllLoadedAssetBundles().Where(b => b.Contains(assetPath)).Select(b => b.LoadAsset(assetPath)).FirstOrDefault(type.IsInstanceOfType);
    }
}
