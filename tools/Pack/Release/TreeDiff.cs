using System.IO.Enumeration;
using Tools;

namespace Pack;

/// <summary>
/// The files that differ between two build outputs or trees, with their sizes. The record of the
/// sources' file times (<see cref="SourceStamps.FileName"/>) belongs to the machine that built, not
/// to what ships, and is left out.
/// </summary>
internal static class TreeDiff
{
    public enum Change { Added, Removed, Changed }

    public sealed record Entry(string Path, Change Change, long OldSize, long NewSize);

    public static IReadOnlyList<Entry> Compare(string oldRoot, string newRoot)
    {
        var oldFiles = Files(oldRoot);
        var newFiles = Files(newRoot);
        var entries = new List<Entry>();
        foreach (var path in oldFiles.Keys.Union(newFiles.Keys).Order(StringComparer.Ordinal))
        {
            bool inOld = oldFiles.TryGetValue(path, out var oldFile);
            bool inNew = newFiles.TryGetValue(path, out var newFile);
            if (!inOld) entries.Add(new Entry(path, Change.Added, 0, newFile!.Length));
            else if (!inNew) entries.Add(new Entry(path, Change.Removed, oldFile!.Length, 0));
            else if (!SameBytes(oldFile!, newFile!)) entries.Add(new Entry(path, Change.Changed, oldFile!.Length, newFile!.Length));
        }
        return entries;
    }

    private static Dictionary<string, FileInfo> Files(string root)
    {
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"{root}: no such folder");
        // Links are listed, not followed: a build writes none, and one may lead out of the tree or round in a loop.
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false };
        var files = new FileSystemEnumerable<string>(root, (ref FileSystemEntry entry) => entry.ToFullPath(), options)
        {
            ShouldIncludePredicate = (ref FileSystemEntry entry) => !entry.IsDirectory || IsLink(ref entry),
            ShouldRecursePredicate = (ref FileSystemEntry entry) => !IsLink(ref entry),
        };
        return files.Select(f => (Path: SourcePaths.Relative(root, f), File: f))
            .Where(f => f.Path != SourceStamps.FileName).ToDictionary(f => f.Path, f => Plain(f.File), StringComparer.Ordinal);
    }

    private static bool IsLink(ref FileSystemEntry entry) => (entry.Attributes & FileAttributes.ReparsePoint) != 0;

    // Reading a FIFO would block until a writer came.
    private static FileInfo Plain(string file) =>
        UnixFiles.KindOf(file, followLinks: false) == FileKind.Regular ? new FileInfo(file) : throw new IOException($"{file}: not a plain file");

    private static bool SameBytes(FileInfo a, FileInfo b) =>
        a.Length == b.Length && File.ReadAllBytes(a.FullName).AsSpan().SequenceEqual(File.ReadAllBytes(b.FullName));
}
