using NV;

namespace Pack;

/// <summary>
/// Gathers every asset of a game folder at the asset path the client looks it up by: files under
/// Assets/Game as they are, scripts and the configuration under the script folders, language
/// tables and the compiled message definitions. Sources are only read, and files taken as they are
/// only when their bytes are needed (see <see cref="StagedAsset"/>).
/// </summary>
internal sealed class SourceCollector(string game, PackingRules? rules, Task<SourceStamps>? stamps = null)
{
    private SourceStamps? _stamps;

    public const string AssetsFolder = "Assets/Game";
    public const string GameScripts = "Lua/Game";
    public const string CoreScripts = "Lua/Core";
    public const string ConfigFolder = "KelConfig";

    public List<StagedAsset> Collect()
    {
        // The folders are listed side by side; a fault is still reported in folder order.
        var listings = new (string Folder, string Pattern)[] { (AssetsFolder, "*"), (GameScripts, "*.lua"), (CoreScripts, "*.lua"), (ConfigFolder, "*.lua") }
            .Select(f => Task.Run(() => SourcePaths.Files(game, Path.Combine(game, f.Folder), f.Pattern))).ToArray();
        IReadOnlyList<SourceFile> Listed(int folder) => listings[folder].GetAwaiter().GetResult();

        var assets = new List<StagedAsset>();
        assets.AddRange(Stage(Listed(0), GameAsset));
        assets.AddRange(Stage(Listed(1), file => Script(GameScripts, file, module => ScriptPaths.updateScriptPath(module))));
        assets.AddRange(Stage(Listed(2), file => Script(CoreScripts, file, module => ScriptPaths.updateScriptPath("core." + module))));
        assets.AddRange(Stage(Listed(3), ConfigScript));
        int staged = assets.Count;
        assets.AddRange(LanguageStager.Stage(game));
        if (ProtoCompiler.Compile(game) is { } protos) assets.Add(protos);
        foreach (var asset in assets.Skip(staged)) RefuseUnlistableName(asset);
        RefuseDuplicates(assets);
        return assets;
    }

    /// <summary>The assets of listed files, in listing order, staged and their names checked across the cores; a null stage leaves the file out.</summary>
    private IEnumerable<StagedAsset> Stage(IReadOnlyList<SourceFile> files, Func<SourceFile, StagedAsset?> stage)
    {
        _ = Stamps;
        var staged = new StagedAsset?[files.Count];
        InParallel.For(files.Count, i =>
        {
            staged[i] = stage(files[i]);
            if (staged[i] is { } asset) RefuseUnlistableName(asset);
        });
        return staged.OfType<StagedAsset>();
    }

    private StagedAsset? GameAsset(SourceFile file)
    {
        string relative = AssetsFolder + "/" + file.Below;
        return IsIgnored(relative) ? null : StagedAsset.FromFile(relative.ToLowerInvariant(), AssetKinds.Of(relative), file, relative, Stamps);
    }

    private StagedAsset Script(string folder, SourceFile file, Func<string, string> assetPathOfModule)
    {
        string module = file.Below[..^".lua".Length].Replace('/', '.');
        return StagedAsset.FromFile(assetPathOfModule(module), "text", file, folder + "/" + file.Below, Stamps);
    }

    private StagedAsset ConfigScript(SourceFile file)
    {
        string relative = ConfigFolder + "/" + file.Below;
        return StagedAsset.FromFile(ScriptPaths.UpdateConfigPath(relative).ToLowerInvariant(), "text", file, relative, Stamps);
    }

    /// <summary>The previous build's stamps, which may still be being read while the first folder is listed.</summary>
    private SourceStamps Stamps => _stamps ??= stamps?.GetAwaiter().GetResult() ?? SourceStamps.None;

    private bool IsIgnored(string relative)
    {
        if (rules is null) return false;
        string extension = Path.GetExtension(relative);
        return (rules.IgnoreExtensions ?? []).Any(e => string.Equals(e, extension, StringComparison.OrdinalIgnoreCase))
            || (rules.IgnorePaths ?? []).Any(p => p.Length > 0 && relative.StartsWith(p, StringComparison.OrdinalIgnoreCase));
    }

    private static void RefuseUnlistableName(StagedAsset asset)
    {
        if (SourcePaths.NameProblem(asset.SourceFile) is { } problem) throw new BuildException(asset.SourceFile, problem + "; rename it");
    }

    private static void RefuseDuplicates(List<StagedAsset> assets)
    {
        var byPath = new Dictionary<string, StagedAsset>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            if (byPath.TryGetValue(asset.AssetPath, out var first))
                throw new BuildException(asset.SourceFile, $"is stored as '{asset.AssetPath}', like {first.SourceFile}; rename one of them");
            byPath.Add(asset.AssetPath, asset);
        }
    }
}
