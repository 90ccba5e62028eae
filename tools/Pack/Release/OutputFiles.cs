namespace Pack;

/// <summary>
/// The files of a build output, by path relative to it with "/": the bundles of the release tree,
/// the packaged tree's copies of some of them, the records for the next build, the version lists,
/// which are written last (the signature before the list it signs), and the settings and scenes,
/// which only a whole new output writes.
/// </summary>
internal sealed record OutputFiles(
    IReadOnlyList<(string Path, BuiltBundle Bundle)> Bundles,
    IReadOnlyList<(string Path, string Of, long Size)> Copies,
    IReadOnlyList<(string Path, byte[] Bytes)> Records,
    IReadOnlyList<(string Path, byte[] Bytes)> Lists,
    IReadOnlyList<string> SettingsAndScenes)
{
    /// <summary>Every file, for the output's marker.</summary>
    public IEnumerable<string> Listing =>
        Bundles.Select(b => b.Path).Concat(Copies.Select(c => c.Path)).Concat(Records.Select(r => r.Path)).Concat(Lists.Select(l => l.Path)).Concat(SettingsAndScenes);
}
