/*
 * Plants one fault at a time in a working fixture game, or in its options, and checks which file
 * or option the refusal names. Source faults are tried after a good build, so that a snapshot of
 * the earlier output can be compared afterwards. Build list, language and version faults are tried
 * without one. BuildException and OptionException carry the culprit in File and the explanation in
 * Message, and the tests check the two separately.
 */
namespace Pack.Tests;

/// <summary>Faults in a game's sources stop the build with an error naming the file, and leave the earlier output as it was.</summary>
public sealed class RefusalTests : IDisposable
{
    private readonly FixtureGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The columns are the file to write, its contents, the file the error must name and part of
    /// the message. The two name clashes arise differently: KelConfig/Sub/Extra.lua loses its
    /// folder and becomes extra.bytes like KelConfig/Extra.lua, while main.lua and Main.lua meet
    /// once lower-cased. The latter needs a case-sensitive file system, or the write would replace
    /// Main.lua.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults() => new()
    {
        { "Lua/Game/ui/Login.lua", "local Login = {\nfunction", "Lua/Game/ui/Login.lua", "Lua syntax error: Lua/Game/ui/Login.lua:2:" },
        { "KelConfig/KelConfig.lua", "return 42", "KelConfig/KelConfig.lua", "must return a table" },
        { "Assets/Game/UI/Panel/Coin.prefab", """{ "objects": [{ "components": [{ "type": "Nowhere.Spinner" }] }] }""", "Assets/Game/UI/Panel/Coin.prefab", "$.objects[0].components[0].type: unknown component type 'Nowhere.Spinner'" },
        { "Assets/Game/UI/Panel/Coin.prefab", """{ "objects": [{ "components": [{ "type": "Pack.Tests.AssetHolder", "fields": { "colour": 1 } }] }] }""", "Assets/Game/UI/Panel/Coin.prefab", "AssetHolder has no field 'colour'" },
        { "Assets/Game/UI/Panel/Coin.prefab", """{ "objects": [{ "components": [{ "type": "Pack.Tests.AssetHolder", "fields": { "self": { "ref": 7 } } }] }] }""", "Assets/Game/UI/Panel/Coin.prefab", "no object or component with id 7" },
        { "Assets/Game/UI/Panel/Coin.prefab", """{ "objects": [{ "components": [{ "type": "Pack.Tests.AssetHolder", "fields": { "text": { "asset": "Assets/Game/Data/gone.txt" } } }] }] }""", "Assets/Game/UI/Panel/Coin.prefab", "missing asset 'Assets/Game/Data/gone.txt'" },
        { "Scenes/Boot.scene", """{ "objects": [{ "components": [{ "type": "Pack.Tests.AssetHolder", "fields": { "prefab": { "asset": "Assets/Game/UI/None.prefab" } } }] }] }""", "Scenes/Boot.scene", "missing asset" },
        { "KelConfig/Sub/Extra.lua", "return {}", "KelConfig/Sub/Extra.lua", "maps to the same name 'extra.bytes' in game/config.pack as KelConfig/Extra.lua" },
        { "Lua/Game/main.lua", "return 1", "Lua/Game/main.lua", "is stored as 'assets/toolgen/gamescripts/main.bytes', like Lua/Game/Main.lua" },
        { "L10n/en/cfg.json", "{ \"item_1\": 5 }", "L10n/en/cfg.json", "must be a text" },
        { "L10n/en/cfg.json", "{ \"item_1\": \"a\",\n  \"item_1\": \"b\" }", "L10n/en/cfg.json", "malformed JSON: Duplicate property 'item_1'" },
        { "L10n/common/languages.json", "{ \"l\": [], \"l\": [] }", "L10n/common/languages.json", "malformed JSON: Duplicate property 'l'" },
        { "Protos/broken.proto", "syntax = \"proto3\"; message {", "Protos/broken.proto", "broken.proto:1" },
        { "Assets/Game/Launcher/PackingRules.prefab", """{ "objects": [{ "components": [{ "type": "NV.PackingRules", "fields": { "IgnorePaths": ["Assets/Game/Old", null] } }] }] }""", "Assets/Game/Launcher/PackingRules.prefab", "IgnorePaths holds null" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultRefusesTheBuildNamingTheFile(string file, string contents, string named, string detail)
    {
        // This build must succeed, which ties the later refusal to the planted fault and gives the
        // output that has to survive it.
        _game.Build();
        string output = _game.OutputFor("out");
        var before = Snapshot(output);
        // Some faults, such as the one in KelConfig/Sub, go into a folder the game may not have
        // yet.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_game.Game, file))!);
        _game.Write(file, contents);

        var refusal = Assert.Throws<BuildException>(() => _game.Build());
        Assert.Equal(named, refusal.File);
        Assert.Contains(detail, refusal.Message);
        Assert.Equal(before, Snapshot(output));
        // The half-made staging folder must be gone as well, not just the output unchanged.
        Assert.False(Directory.Exists(output + ".building"));
    }

    [Fact]
    public void ABuildListSceneThatIsMissingIsNamed()
    {
        _game.Write("game.json", """{ "scenes": ["Scenes/Boot.scene", "Scenes/Gone.scene"] }""");
        var refusal = Assert.Throws<BuildException>(() => _game.Build());
        // The error points at the build list, which is the file to edit, and mentions the missing
        // scene only in the message.
        Assert.Equal("game.json", refusal.File);
        Assert.Contains("Scenes/Gone.scene", refusal.Message);
    }

    /// <summary>
    /// The spellings with "./" and a doubled slash reach the same reserved places as the plain
    /// ones, so a check on the raw text would miss them. The last case is a scene file named
    /// exactly like the platform folder.
    /// </summary>
    [Theory]
    [InlineData("player.json")]
    [InlineData("./player.json")]
    [InlineData("{platform}/version.txt")]
    [InlineData("{platform}//game/ui.scene")]
    [InlineData("{platform}")]
    public void ABuildListSceneWhereThePackagedTreeKeepsItsOwnFilesIsRefused(string scene)
    {
        // The folder name depends on the machine, so the rows carry a placeholder that is filled
        // in here.
        scene = scene.Replace("{platform}", NV.ResourceConfig.TargetName);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_game.Game, scene))!);
        // The scene is a real copy, so the refusal can only come from its location and not from a
        // missing or broken file.
        File.Copy(Path.Combine(_game.Game, "Scenes/Boot.scene"), Path.Combine(_game.Game, scene));
        _game.Write("game.json", $$"""{ "scenes": ["Scenes/Boot.scene", "{{scene}}"] }""");

        var refusal = Assert.Throws<BuildException>(() => _game.Build());

        Assert.Equal("game.json", refusal.File);
        Assert.Contains($"the build list names {scene}, where the packaged tree keeps files of its own", refusal.Message);
    }

    [Theory]
    [InlineData("--package-languages")]
    [InlineData("game.json")]
    public void APackagedLanguageWithoutTablesIsRefusedNamingWhereItWasAsked(string named)
    {
        var options = _game.Options("out");
        // The same language is asked for in either of two places, and the error must name the one
        // used. The tables are in zh_CN, so "zh-CN" with a hyphen must not be matched to it
        // silently.
        if (named == "game.json") _game.Write("game.json", """{ "scenes": ["Scenes/Boot.scene"], "packagedLanguages": ["zh-CN"] }""");
        else options = options with { PackageLanguages = ["zh-CN"] };

        // ThrowsAny also accepts a subclass of BuildException, where Throws would demand the exact
        // type.
        var refusal = Assert.ThrowsAny<BuildException>(() => new Builder(options).Build());

        Assert.Equal(named, refusal.File);
        Assert.Contains("'zh-CN', which has no folder in L10n/ (there are: en, zh_CN)", refusal.Message);
        Assert.False(Directory.Exists(_game.OutputFor("out")));
    }

    /// <summary>
    /// The rows have too few parts, a part that is no number, and 2147483648, one more than a
    /// signed 32-bit integer can hold.
    /// </summary>
    [Theory]
    [InlineData("1.0")]
    [InlineData("1.0.x")]
    [InlineData("1.0.2147483648")]
    public void AVersionThatIsNotThreeNumbersTheClientCanCompareIsRefused(string version)
    {
        var refusal = Assert.Throws<OptionException>(() => new Builder(_game.Options("out") with { Version = version }).Build());
        Assert.Equal("--version", refusal.File);
    }

    /// <summary>
    /// Maps relative path to SHA-256 of the content, so equal snapshots mean the same files with
    /// the same bytes; timestamps and empty folders do not count.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
}
