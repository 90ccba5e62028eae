using System.IO.Enumeration;
using Tools;

namespace Pack;

/// <summary>
/// The folder a build writes. Only a folder the builder made (it holds the marker file) is ever
/// replaced or changed, and never the game folder, one inside it or one around it. A new output
/// is assembled beside the old one and swapped in with a single rename, so a build stopped at any
/// moment leaves either the old output or the new one. The marker lists the files the build
/// wrote, so that a later build may bring them up to date in place (see <see cref="OutputUpdate"/>)
/// and remove those it no longer needs, and nothing else.
/// </summary>
internal sealed class OutputFolder
{
    public const string MarkerFile = ".nv-pack-output";
    private const string MarkerText = "Made by nv-pack build. The next build into this folder replaces all of it, or with --previous the files listed below.\n";
    private const long MaxMarkerBytes = 64L * 1024 * 1024;
    public const string EmptyDetail = "is empty; name the folder to write (an unset variable?)";

    private readonly TextWriter _log;

    /// <param name="log">Hears of an earlier output left behind once a new one is in place.</param>
    /// <exception cref="OptionException">The folder is not one a build may replace.</exception>
    public OutputFolder(string output, string game, TextWriter log)
    {
        _log = log;
        if (output.Length == 0) throw new OptionException("--out", EmptyDetail);
        FullPath = UnixFiles.RealPath(output);
        string gameFolder = UnixFiles.RealPath(game);
        if (FullPath == gameFolder) Refuse(output, "is the game folder; choose a folder of its own for the output");
        if (SourcePaths.IsInside(FullPath, gameFolder)) Refuse(output, $"lies inside the game folder {gameFolder}; choose a folder outside it");
        if (SourcePaths.IsInside(gameFolder, FullPath)) Refuse(output, $"holds the game folder {gameFolder}; choose a folder of its own for the output");
        Staging = FullPath + ".building";
        Aside = FullPath + ".old";
        foreach (var folder in new[] { FullPath, Staging, Aside }) CheckReplaceable(folder);
    }

    /// <summary>The output folder with every link resolved.</summary>
    public string FullPath { get; }

    private string Staging { get; }

    /// <summary>Where the old output waits during the swap on file systems that cannot exchange two folders.</summary>
    private string Aside { get; }

    /// <summary>
    /// Keeps every other build from working beside the output until disposed: the output, its
    /// staging folder and its aside all lie in the parent folder, so builds there take turns, a
    /// later one waiting for the earlier (<paramref name="waiting"/> hears that it waits).
    /// </summary>
    public IDisposable Lock(Action<string> waiting)
    {
        string parent = Path.GetDirectoryName(FullPath)!;
        Directory.CreateDirectory(parent);
        return UnixFiles.LockFolder(parent, () => waiting(parent));
    }

    /// <summary>An empty, marked folder beside the output for the new build; a leftover of a stopped build is removed first.</summary>
    public string PrepareStaging()
    {
        // A build stopped in the middle of the swap leaves both folders; an aside alone is the
        // user's own, such as an earlier output renamed to keep it.
        if (!Directory.Exists(FullPath) && Directory.Exists(Aside) && Directory.Exists(Staging)) Directory.Move(Aside, FullPath);
        if (Directory.Exists(Staging)) Delete(Staging);
        Directory.CreateDirectory(Staging);
        File.WriteAllBytes(Path.Combine(Staging, MarkerFile), Marker([]));
        return Staging;
    }

    /// <summary>Puts the staged build in place of the output and removes the old output.</summary>
    public void Replace()
    {
        if (!Directory.Exists(FullPath)) Directory.Move(Staging, FullPath);
        else if (UnixFiles.TryExchange(Staging, FullPath)) DeleteReplaced(Staging);
        else
        {
            if (Directory.Exists(Aside)) Delete(Aside);
            Directory.Move(FullPath, Aside);
            Directory.Move(Staging, FullPath);
            DeleteReplaced(Aside);
        }
    }

    /// <summary>
    /// Removes the old output once the new one is in place, so the build has succeeded whatever
    /// happens here; one that cannot be removed (a folder of it read-only, or a mount in it) is left
    /// and said, as the next build must remove it first.
    /// </summary>
    private void DeleteReplaced(string folder)
    {
        try
        {
            Delete(folder);
        }
        catch (Exception stuck) when (stuck is IOException or UnauthorizedAccessException)
        {
            _log.WriteLine($"Warning: the new output is in place, but the earlier one, now {folder}, could not be removed ({stuck.Message}); remove it before the next build");
        }
    }

    /// <summary>The marker of an output whose files are <paramref name="files"/>, relative to it with "/".</summary>
    public static byte[] Marker(IEnumerable<string> files)
    {
        var text = new System.Text.StringBuilder(MarkerText);
        foreach (var file in files.Order(StringComparer.Ordinal)) text.Append(file).Append('\n');
        return System.Text.Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>
    /// The files the output's marker lists, or null when it lists none (an output of an older
    /// builder, or a marker that does not read). A listed name that could lead outside the folder
    /// is left out: it is never touched.
    /// </summary>
    public IReadOnlySet<string>? ListedFiles()
    {
        string marker = Path.Combine(FullPath, MarkerFile);
        var facts = UnixFiles.FactsOf(marker, followLinks: false);
        if (facts.Kind != FileKind.Regular || facts.Size > MaxMarkerBytes) return null;
        string text;
        try
        {
            text = File.ReadAllText(marker);
        }
        catch (Exception unreadable) when (unreadable is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (!text.StartsWith(MarkerText, StringComparison.Ordinal)) return null;
        return text[MarkerText.Length..].Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(f => f != MarkerFile && NV.SafePath.Problem(f) is null && !f.Split('/').Any(s => s is "" or ".")).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// Removes a folder of the builder's own, its files spread over the cores. A link inside is
    /// removed as a link: what it leads to was not made here and is never entered.
    /// </summary>
    private static void Delete(string folder)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false };
        var files = new FileSystemEnumerable<string>(folder, (ref FileSystemEntry entry) => entry.ToFullPath(), options)
        {
            ShouldIncludePredicate = (ref FileSystemEntry entry) => !entry.IsDirectory || IsLink(ref entry),
            ShouldRecursePredicate = (ref FileSystemEntry entry) => !IsLink(ref entry),
        }.ToList();
        InParallel.For(files.Count, i => File.Delete(files[i]));
        Directory.Delete(folder, recursive: true);
    }

    private static bool IsLink(ref FileSystemEntry entry) => (entry.Attributes & FileAttributes.ReparsePoint) != 0;

    private static void CheckReplaceable(string folder)
    {
        switch (UnixFiles.KindOf(folder, followLinks: false))
        {
            case FileKind.Missing:
                return;
            case FileKind.Directory:
                if (UnixFiles.KindOf(Path.Combine(folder, MarkerFile), followLinks: false) == FileKind.Regular || !Directory.EnumerateFileSystemEntries(folder).Any()) return;
                Refuse(folder, $"holds files that nv-pack did not make (no {MarkerFile}); a build replaces its output whole, so choose an empty or new folder, or the output of an earlier build");
                return;
            default:
                Refuse(folder, "exists and is not a folder");
                return;
        }
    }

    private static void Refuse(string folder, string detail) => throw new OptionException("--out", $"{folder} {detail}");
}
