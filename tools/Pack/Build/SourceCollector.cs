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
        var assets = new List<StagedAsset>();
        assets.AddRange(GameAssets());
        assets.AddRange(Scripts(GameScripts, module => ScriptPaths.updateScriptPath(module)));
        assets.AddRange(Scripts(CoreScripts, module => ScriptPaths.updateScriptPath("core." + module)));
        assets.AddRange(ConfigScripts());
        assets.AddRange(LanguageStager.Stage(game));
        if (ProtoCompiler.Compile(game) is { } protos) assets.Add(protos);
        RefuseUnlistableNames(assets);
        RefuseDuplicates(assets);
        return assets;
    }

    private IEnumerable<StagedAsset> GameAssets()
    {
        foreach (var file in SourcePaths.Files(game, Path.Combine(game, AssetsFolder)))
        {
            string relative = SourcePaths.Relative(game, file.Path);
            if (IsIgnored(relative)) continue;
            yield return StagedAsset.FromFile(relative.ToLowerInvariant(), AssetKinds.Of(relative), file, relative, Stamps);
        }
    }

    private IEnumerable<StagedAsset> Scripts(string folder, Func<string, string> assetPathOfModule)
    {
        string root = Path.Combine(game, folder);
        foreach (var file in SourcePaths.Files(game, root, "*.lua"))
        {
            string module = SourcePaths.Relative(root, file.Path)[..^".lua".Length].Replace('/', '.');
            yield return StagedAsset.FromFile(assetPathOfModule(module), "text", file, SourcePaths.Relative(game, file.Path), Stamps);
        }
    }

    private IEnumerable<StagedAsset> ConfigScripts()
    {
        foreach (var file in SourcePaths.Files(game, Path.Combine(game, ConfigFolder), "*.lua"))
        {
            string relative = SourcePaths.Relative(game, file.Path);
            yield return StagedAsset.FromFile(ScriptPaths.UpdateConfigPath(relative).ToLowerInvariant(), "text", file, relative, Stamps);
        }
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

    private static void RefuseUnlistableNames(List<StagedAsset> assets)
    {
        foreach (var asset in assets)
        {
            if (SourcePaths.NameProblem(asset.SourceFile) is { } problem) throw new BuildException(asset.SourceFile, problem + "; rename it");
        }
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
