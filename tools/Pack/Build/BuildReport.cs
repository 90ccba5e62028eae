namespace Pack;

/// <summary>What a build produced: counts, the bundles written anew and those copied from the previous build.</summary>
internal sealed record BuildReport(
    string DataTree,
    string ReleaseTree,
    int Assets,
    IReadOnlyList<string> Rebuilt,
    IReadOnlyList<string> Reused,
    long SourceBytes,
    long BundleBytes,
    string ManifestFullName);
