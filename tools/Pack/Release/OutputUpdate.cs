using NV;
using Tools;

namespace Pack;

/// <summary>
/// Brings an earlier output up to date in place: bundles are named by their content hash, so new
/// ones are written beside the old ones and a bundle the output already holds, as the builder
/// wrote it, is kept; the build cache, then the source stamps, then the version lists are replaced
/// each by a rename, the list last, so that a reader or a stopped build finds every bundle of the
/// list it reads. Only then are the files the earlier build listed and this one does not need
/// removed. While the update runs, the marker lists the earlier build's files, the new ones and
/// the names they are written under before their rename, so the next build knows every file a
/// stopped update left.
/// </summary>
internal sealed class OutputUpdate(OutputFolder output, IReadOnlySet<string> listed)
{
    private const string WritingSuffix = ".nv-pack-writing";
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> _checkedFolders = new(StringComparer.Ordinal);

    public void Apply(OutputFiles files)
    {
        var listing = files.Listing.ToHashSet(StringComparer.Ordinal);
        var kept = new bool[files.Bundles.Count + files.Copies.Count];
        InParallel.For(files.Bundles.Count, i => kept[i] = files.Bundles[i].Bundle.Bytes is null && Holds(files.Bundles[i].Path, files.Bundles[i].Bundle.Size));
        InParallel.For(files.Copies.Count, i => kept[files.Bundles.Count + i] = Holds(files.Copies[i].Path, files.Copies[i].Size));
        var written = files.Bundles.Select(b => b.Path).Concat(files.Copies.Select(c => c.Path)).Where((_, i) => !kept[i])
            .Concat(files.Records.Concat(files.Lists).Select(f => f.Path)).ToList();
        ReplaceMarker(listed.Union(listing).Union(written.Select(w => w + WritingSuffix)));

        InParallel.For(files.Bundles.Count, i =>
        {
            var (path, bundle) = files.Bundles[i];
            if (kept[i]) return;
            if (bundle.Bytes is { } bytes) Replace(path, bytes);
            else Link(bundle.StoredAt!, path);
        });
        InParallel.For(files.Copies.Count, i =>
        {
            if (!kept[files.Bundles.Count + i]) Link(Path.Combine(output.FullPath, files.Copies[i].Of), files.Copies[i].Path);
        });
        // In this order: stamps must never name a source newer than the bundles the cache points to.
        foreach (var (path, bytes) in files.Records.Concat(files.Lists)) Replace(path, bytes);
        foreach (var stale in listed.Except(listing).Order(StringComparer.Ordinal)) Remove(stale);
        ReplaceMarker(listing);
    }

    /// <summary>Whether the output holds the file as the earlier build listed and wrote it: a plain file of that size with the builder's time.</summary>
    private bool Holds(string path, long size)
    {
        if (!listed.Contains(path)) return false;
        var facts = UnixFiles.FactsOf(Path.Combine(output.FullPath, path), followLinks: false);
        return facts.Kind == FileKind.Regular && facts.Size == size && facts.ModifiedTicks == ReleaseLayout.WrittenTime.Ticks;
    }

    private void ReplaceMarker(IEnumerable<string> files)
    {
        string marker = Path.Combine(output.FullPath, OutputFolder.MarkerFile);
        File.WriteAllBytes(marker + WritingSuffix, OutputFolder.Marker(files));
        File.Move(marker + WritingSuffix, marker, overwrite: true);
    }

    private void Replace(string path, byte[] bytes)
    {
        string target = Target(path);
        ReleaseLayout.WriteInFolder(target + WritingSuffix, bytes);
        File.Move(target + WritingSuffix, target, overwrite: true);
    }

    /// <summary>Places an existing file; where a stopped update left a file under the name it is placed under, the file is copied over it instead.</summary>
    private void Link(string from, string path)
    {
        string target = Target(path);
        StoredFiles.Place(from, target + WritingSuffix, ReleaseLayout.WrittenTime);
        File.Move(target + WritingSuffix, target, overwrite: true);
    }

    /// <summary>Where a file goes, in a folder that is the output's own and not a link out of it (each folder made and checked once).</summary>
    private string Target(string path)
    {
        string target = Path.Combine(output.FullPath, path);
        _checkedFolders.GetOrAdd(Path.GetDirectoryName(target)!, folder =>
        {
            // Checked before the folder is made, so that none is made where a link leads.
            if (UnixFiles.RealPath(folder) != folder) throw new BuildException(folder, "is a link inside the output folder; remove it, or build into a new folder");
            Directory.CreateDirectory(folder);
            return true;
        });
        return target;
    }

    /// <summary>Removes a file the earlier build listed, unless it lies behind a link, and then the folders it leaves empty.</summary>
    private void Remove(string path)
    {
        string target;
        try
        {
            target = SafePath.Resolve(output.FullPath, path);
        }
        catch (UnsafePathException)
        {
            return;
        }
        string folder = Path.GetDirectoryName(target)!;
        if (UnixFiles.RealPath(folder) != folder || UnixFiles.KindOf(target, followLinks: false) is not (FileKind.Regular or FileKind.Link)) return;
        File.Delete(target);
        for (; folder != output.FullPath && !Directory.EnumerateFileSystemEntries(folder).Any(); folder = Path.GetDirectoryName(folder)!) Directory.Delete(folder);
    }
}
