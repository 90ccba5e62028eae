using NV;
using Tools;

namespace Pack;

/// <summary>
/// Brings an earlier output up to date in place: bundles are named by their content hash, so new
/// ones are written beside the old ones and a bundle the output already holds, as the builder
/// wrote it, is kept; the records and then the version lists are replaced each by a rename, the
/// list last, so that a reader or a stopped build finds every bundle of the list it reads. Only
/// then are the files the earlier build listed and this one does not need removed. The marker
/// lists the earlier build's files and the new ones while the update runs, so files a stopped
/// update wrote are known to the next build.
/// </summary>
internal sealed class OutputUpdate(OutputFolder output, IReadOnlySet<string> listed)
{
    private int _staged;

    public void Apply(OutputFiles files)
    {
        var listing = files.Listing.ToHashSet(StringComparer.Ordinal);
        string staging = output.PrepareStaging();
        Replace(OutputFolder.MarkerFile, OutputFolder.Marker(listed.Union(listing)), staging);
        InParallel.For(files.Bundles.Count, i => PlaceBundle(files.Bundles[i].Path, files.Bundles[i].Bundle, staging));
        InParallel.For(files.Copies.Count, i => PlaceCopy(files.Copies[i], staging));
        foreach (var (path, bytes) in files.Records.Concat(files.Lists)) Replace(path, bytes, staging);
        foreach (var stale in listed.Except(listing).Order(StringComparer.Ordinal)) Remove(stale);
        Replace(OutputFolder.MarkerFile, OutputFolder.Marker(listing), staging);
        output.RemoveStaging();
    }

    private void PlaceBundle(string path, BuiltBundle bundle, string staging)
    {
        if (bundle.Bytes is { } bytes) Replace(path, bytes, staging);
        else if (!Holds(path, bundle.Size)) Link(bundle.StoredAt!, path, staging);
    }

    private void PlaceCopy((string Path, string Of, long Size) copy, string staging)
    {
        if (!Holds(copy.Path, copy.Size)) Link(Path.Combine(output.FullPath, copy.Of), copy.Path, staging);
    }

    /// <summary>Whether the output holds the file as the earlier build listed and wrote it: a plain file of that size with the builder's time.</summary>
    private bool Holds(string path, long size)
    {
        if (!listed.Contains(path)) return false;
        var facts = UnixFiles.FactsOf(Path.Combine(output.FullPath, path), followLinks: false);
        return facts.Kind == FileKind.Regular && facts.Size == size && facts.ModifiedTicks == ReleaseLayout.WrittenTime.Ticks;
    }

    private void Replace(string path, byte[] bytes, string staging)
    {
        string staged = Staged(staging);
        ReleaseLayout.WriteInFolder(staged, bytes);
        MoveIn(staged, path);
    }

    private void Link(string from, string path, string staging)
    {
        string staged = Staged(staging);
        StoredFiles.Place(from, staged, ReleaseLayout.WrittenTime);
        MoveIn(staged, path);
    }

    private string Staged(string staging) => Path.Combine(staging, Interlocked.Increment(ref _staged).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Renames a staged file over its place in the output, in a folder that is the output's own and not a link out of it.</summary>
    private void MoveIn(string staged, string path)
    {
        string target = Path.Combine(output.FullPath, path);
        string folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        if (UnixFiles.RealPath(folder) != folder) throw new BuildException(folder, "is a link inside the output folder; remove it, or build into a new folder");
        File.Move(staged, target, overwrite: true);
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
