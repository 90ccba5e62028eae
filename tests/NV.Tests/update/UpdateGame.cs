using Pack;

namespace NV.Tests.Update;

/// <summary>
/// A small game built by the real bundle builder as resource versions 1.0.0 and 1.0.1. Version
/// 1.0.1 changes the bundles game/alpha and game/beta and adds the language ar, which 1.0.0
/// lists but has no tables for; zh_CN and en are packaged, zh_hant is remote-only. The release
/// trees of both lie side by side under <see cref="RemoteRoot"/>, as a team would upload them.
/// A later 1.0.2 (game/gamma and zh_hant changed) is built but kept apart.
/// </summary>
public sealed class UpdateGame : IDisposable
{
    public const int Arabic = 10;
    public const int TraditionalChinese = 2;
    public const string ArabicStart = "ابدأ";

    private readonly string _root = Directory.CreateTempSubdirectory("nv-update-game-").FullName;

    public UpdateGame()
    {
        SigningKeys.Generate(Keys);
        WriteSources();
        Build("1.0.0");
        Write("Assets/Game/Alpha/one.txt", "alpha 1.0.1");
        Write("Assets/Game/Beta/two.txt", "beta 1.0.1");
        Write("L10n/ar/main.json", $$"""{ "开始": "{{ArabicStart}}" }""");
        Write("L10n/ar/cfg.json", """{ "title": "عينة" }""");
        Build("1.0.1");
        Write("Assets/Game/Gamma/three.txt", "gamma 1.0.2");
        Write("L10n/zh_hant/main.json", """{ "开始": "開始遊戲" }""");
        Build("1.0.2", publish: false);
    }

    public string RemoteRoot => Path.Combine(_root, "remote");
    public string Keys => Path.Combine(_root, "keys");

    /// <summary>The packaged tree of a build (data/).</summary>
    public string DataOf(string version) => Path.Combine(_root, "build-" + version, "data");

    public string ReleaseOf(string version) => ReleaseLayout.ReleaseTreeOf(Path.Combine(_root, "build-" + version), ResourceConfig.TargetName);

    /// <summary>The lines of a release's version list.</summary>
    public string[] ListOf(string version) =>
        File.ReadAllText(Path.Combine(ReleaseOf(version), ReleaseLayout.VersionListName(version))).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The files of <paramref name="newer"/> that <paramref name="older"/> does not list under the same name.</summary>
    public string[] FilesAddedBy(string newer, string older) =>
        ListOf(newer).Skip(1).Select(l => l.Split('|')[0]).Except(ListOf(older).Skip(1).Select(l => l.Split('|')[0])).Order(StringComparer.Ordinal).ToArray();

    /// <summary>A copy of the remote tree that a test may change; with <paramref name="withLater"/> release 1.0.2 joins it, changing game/gamma and zh_hant.</summary>
    public string CopyRemote(string directory, bool withLater = false)
    {
        CopyTree(RemoteRoot, directory);
        if (withLater) CopyTree(Path.Combine(_root, "build-1.0.2", ReleaseLayout.ReleaseFolder), directory);
        return directory;
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void WriteSources()
    {
        Write("game.json", """{ "productName": "Update Tests", "companyName": "NV Tests", "version": "1.0.0", "packagedLanguages": ["zh_CN", "en"], "scenes": ["Scenes/Main.scene"] }""");
        Write("Scenes/Main.scene", """{ "objects": [] }""");
        Write("Assets/Game/Launcher/PackingRules.prefab", """{ "objects": [{ "name": "PackingRules", "components": [{ "type": "NV.PackingRules", "fields": { "ABExtension": ".pack" } }] }] }""");
        Write("KelConfig/KelConfig.lua", """
            return {
                ExtManagers = "", SecurityAssetBundles = "config_", PreloadAssetBundles = "",
                UseDynamicAsync = true, UseDynamicAsync_Lang = true, Reconnect = 2,
                RootURL = "", pf = "nv", gv = "1", Branch = "",
                UpdateAsyncSettings = { numLimit = 4, reqTimeout = 10 },
            }
            """);
        Write("Lua/Game/Main.lua", "function Init() end\nfunction Free() end\nfunction Quit() end\n");
        Write("Assets/Game/Alpha/one.txt", "alpha 1.0.0");
        Write("Assets/Game/Beta/two.txt", "beta 1.0.0");
        Write("Assets/Game/Gamma/three.txt", "gamma, never changed");
        Write("Assets/Game/Menus/zh_CN/Banner.prefab", """{ "objects": [{ "name": "Banner" }] }""");
        Write("L10n/common/languages.json", """{ "l": [{ "k": 1, "v": "zh_CN" }, { "k": 2, "v": "zh_hant" }, { "k": 9, "v": "en" }, { "k": 10, "v": "ar" }] }""");
        Write("L10n/zh_CN/main.json", """{ "开始": "开始" }""");
        Write("L10n/zh_CN/cfg.json", """{ "title": "示例" }""");
        Write("L10n/zh_hant/main.json", """{ "开始": "開始" }""");
        Write("L10n/zh_hant/cfg.json", """{ "title": "示例" }""");
        Write("L10n/en/main.json", """{ "开始": "Start" }""");
        Write("L10n/en/cfg.json", """{ "title": "Sample" }""");
    }

    private void Build(string version, bool publish = true)
    {
        string output = Path.Combine(_root, "build-" + version);
        new Builder(new BuildOptions(Path.Combine(_root, "game"), version, output)
        {
            SecretKeyFile = Path.Combine(Keys, SigningKeys.SecretKeyFile),
            SignKeyFile = Path.Combine(Keys, SigningKeys.SignKeyFile),
        }, log: TextWriter.Null).Build();
        if (publish) CopyTree(Path.Combine(output, ReleaseLayout.ReleaseFolder), RemoteRoot);
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_root, "game", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
