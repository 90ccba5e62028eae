/*
 * Lays out a minimal game under one root, with sources in `game`, keys in `keys` and results in
 * `build`. The constructor creates the keys and the fixed files; Build then adds the script assets
 * and runs the bundle builder, so the data folder has content only after that call. ClientWorld
 * hands the same secret key to its runtime, which has to match the one the bundles were built
 * with.
 */
using Pack;

namespace NV.Tests;

/// <summary>
/// A game source folder in a temp directory, written from the script assets a test sets up and
/// built into bundles by the real bundle builder with keys of its own.
/// </summary>
internal sealed class GameSource
{
    private const string MainScene = """{ "objects": [{ "name": "Main", "components": [{ "type": "NV.Main" }] }] }""";
    private const string PackingRules = """{ "objects": [{ "name": "PackingRules", "components": [{ "type": "NV.PackingRules", "fields": { "ABExtension": ".pack" } }] }] }""";

    private readonly string _root;

    public GameSource(string root)
    {
        _root = root;
        // Must run first, because the next statement reads the secret key from the files it
        // creates.
        SigningKeys.Generate(Keys);
        SecretKey = Convert.FromBase64String(File.ReadAllText(Path.Combine(Keys, SigningKeys.SecretKeyFile)).Trim());
        Write("game.json", """{ "productName": "Client Tests", "companyName": "NV Tests", "version": "1.0.0", "scenes": ["Scenes/Main.scene"] }""");
        Write("Scenes/Main.scene", MainScene);
        Write("Assets/Game/Launcher/PackingRules.prefab", PackingRules);
    }

    public string Folder => Path.Combine(_root, "game");
    public string Output => Path.Combine(_root, "build");
    public string DataPath => Path.Combine(Output, "data");
    public byte[] SecretKey { get; }
    private string Keys => Path.Combine(_root, "keys");

    /// <summary>Builds the packaged tree, each script asset written back to the source file it comes from.</summary>
    public void Build(IReadOnlyDictionary<string, string> scriptAssets)
    {
        // Files from an earlier call are overwritten, but not removed when their asset is no
        // longer in the dictionary.
        foreach (var (assetPath, text) in scriptAssets) Write(SourceOf(assetPath), text);
        new Builder(new BuildOptions(Folder, "1.0.0", Output)
        {
            SecretKeyFile = Path.Combine(Keys, SigningKeys.SecretKeyFile),
            SignKeyFile = Path.Combine(Keys, SigningKeys.SignKeyFile),
        }, log: TextWriter.Null).Build();
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Reverses the mapping from source file to asset path. Game and core scripts keep their
    /// subfolders below the prefix, while config scripts keep only the file name: a config asset
    /// ending in KelConfig/KelConfig plus the extension becomes KelConfig/KelConfig.lua.
    /// </summary>
    private static string SourceOf(string assetPath)
    {
        // Cuts by length alone, so the path has to end with the script extension.
        string name = assetPath[..^ScriptPaths.Extension.Length];
        if (name.StartsWith(ScriptPaths.GameScripts, StringComparison.Ordinal)) return "Lua/Game/" + name[ScriptPaths.GameScripts.Length..] + ".lua";
        if (name.StartsWith(ScriptPaths.CoreScripts, StringComparison.Ordinal)) return "Lua/Core/" + name[ScriptPaths.CoreScripts.Length..] + ".lua";
        if (name.StartsWith(ScriptPaths.ConfigScripts, StringComparison.Ordinal)) return "KelConfig/" + Path.GetFileName(name) + ".lua";
        throw new ArgumentException($"{assetPath} is not a script asset", nameof(assetPath));
    }
}
