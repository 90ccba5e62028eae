using NV;

namespace Pack;

/// <summary>
/// Which bundle each asset goes into, by the same mapping the client loads with, and which
/// bundles each bundle needs. The packing rules template itself is mapped without rules, as the
/// client has none yet when it loads them.
/// </summary>
internal sealed class BundlePlan
{
    public const string RulesTemplate = "assets/game/launcher/packingrules.prefab";

    private readonly Dictionary<string, List<StagedAsset>> _contents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _bundleOfAsset = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SortedSet<string>> _dependencies = new(StringComparer.Ordinal);

    public BundlePlan(IEnumerable<StagedAsset> assets, PackingRules? rules)
    {
        var noManifest = new Dictionary<string, string>();
        var innerNames = new Dictionary<(string Bundle, string Inner), StagedAsset>();
        // The mapping of one asset depends on nothing but its path and the rules.
        var staged = assets.ToList();
        var infos = new AssetInfo[staged.Count];
        InParallel.For(staged.Count, i => infos[i] = new AssetInfo(staged[i].AssetPath, noManifest, staged[i].AssetPath == RulesTemplate ? null : rules));
        for (int i = 0; i < staged.Count; i++)
        {
            var (asset, info) = (staged[i], infos[i]);
            if (info.ab is not { } bundle || info.asset is not { } inner) throw new BuildException(asset.SourceFile, $"'{asset.AssetPath}' cannot be mapped to a bundle");
            // A rule that drops extensions can turn a folder named "...png" into "..", which would lead out of the trees.
            if ((SafePath.Problem(bundle) ?? SourcePaths.NameProblem(bundle)) is { } problem)
                throw new BuildException(asset.SourceFile, $"maps to the bundle '{SafePath.Printable(bundle)}', which the version list cannot carry ({problem}); change the packing rules or rename the folders");
            if (inner != asset.AssetPath && inner != Path.GetFileName(asset.AssetPath))
                throw new BuildException(asset.SourceFile, $"is looked up as '{inner}' in {bundle}, which a bundle cannot find; move it up to its folder's top level");
            if (!innerNames.TryAdd((bundle, inner), asset))
                throw new BuildException(asset.SourceFile, $"maps to the same name '{inner}' in {bundle} as {innerNames[(bundle, inner)].SourceFile}");
            if (!_contents.TryGetValue(bundle, out var list))
            {
                _contents[bundle] = list = new List<StagedAsset>();
                _dependencies[bundle] = new SortedSet<string>(StringComparer.Ordinal);
            }
            list.Add(asset);
            _bundleOfAsset[asset.AssetPath] = bundle;
        }
        Bundles = _contents.Keys.Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>Bundle names (without hash) in order.</summary>
    public IReadOnlyList<string> Bundles { get; }

    public IReadOnlyList<StagedAsset> ContentsOf(string bundle) => _contents[bundle];

    public IReadOnlySet<string> DependenciesOf(string bundle) => _dependencies[bundle];

    public string? BundleOf(string assetPath) => _bundleOfAsset.GetValueOrDefault(assetPath);

    /// <summary>Records that the bundle of <paramref name="assetPath"/> needs the bundles of the assets it refers to.</summary>
    public void AddReferences(string assetPath, IEnumerable<string> references)
    {
        string bundle = _bundleOfAsset[assetPath];
        foreach (var reference in references)
        {
            if (BundleOf(reference) is { } needed && needed != bundle) _dependencies[bundle].Add(needed);
        }
    }
}
