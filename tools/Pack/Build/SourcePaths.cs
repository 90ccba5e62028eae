using System.IO.Enumeration;
using Tools;

namespace Pack;

/// <summary>
/// Paths inside a game folder, always with "/", and the checks every source passes before it is
/// read: it must be a plain file that lies inside the game folder once links are followed.
/// </summary>
internal static class SourcePaths
{
    public static string Relative(string root, string file)
    {
        // Listed files start with the folder they were listed from; only other paths need the full work.
        if (file.Length > root.Length + 1 && file.StartsWith(root, StringComparison.Ordinal) && file[root.Length] == Path.DirectorySeparatorChar && !root.EndsWith(Path.DirectorySeparatorChar))
        {
            string rest = file[(root.Length + 1)..];
            if (IsPlain(rest)) return rest.Replace(Path.DirectorySeparatorChar, '/');
        }
        return Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
    }

    /// <summary>Whether the path has no empty, "." or ".." segment, which would need resolving.</summary>
    private static bool IsPlain(string path)
    {
        foreach (var segment in path.AsSpan().Split(Path.DirectorySeparatorChar))
        {
            var name = path.AsSpan(segment);
            if (name.Length == 0 || name is "." or "..") return false;
        }
        return true;
    }

    /// <summary>
    /// Every file below <paramref name="folder"/> matching <paramref name="pattern"/> with its size
    /// and time, sorted so that builds do not depend on directory order, each checked to be a plain
    /// file of <paramref name="game"/>.
    /// </summary>
    public static IReadOnlyList<SourceFile> Files(string game, string folder, string pattern = "*")
    {
        if (!Directory.Exists(folder)) return [];
        string expression = FileSystemName.TranslateWin32Expression(pattern);
        var listed = Listing(folder, name => FileSystemName.MatchesWin32Expression(expression, name, ignoreCase: false));
        string realGame = UnixFiles.RealPath(game);
        bool folderInside = IsInside(UnixFiles.RealPath(folder), realGame);
        var files = new SourceFile[listed.Count];
        InParallel.For(listed.Count, i => files[i] = Checked(game, realGame, listed[i], folderInside));
        return files;
    }

    /// <summary>A listed file with its path below the folder listed and its facts as listed; whether a linked folder lies on its way.</summary>
    private readonly record struct Listed(string Path, string Below, FileFacts Facts, bool UnderLinkedFolder);

    /// <summary>A listed folder (its path, and its path below the folder listed, with "/") and its entries sorted by name, a folder's name with the separator after it.</summary>
    private sealed record ListedFolder(string Path, string Below, bool Linked)
    {
        public List<(string Key, FolderEntry Entry)> Entries { get; set; } = [];

        /// <summary>Where the folders below it start in the list of every folder.</summary>
        public int FirstFolder { get; set; }
    }

    /// <summary>
    /// Every file below the folder whose name matches, with the facts the listing gives, in the
    /// ordinal order of their paths: each folder's entries are sorted by name, and a folder's name
    /// sorts as its files' paths continue it. The folders of each depth are read across the cores;
    /// linked folders are gone into.
    /// </summary>
    private static List<Listed> Listing(string folder, Func<string, bool> matches)
    {
        var folders = new List<ListedFolder> { new(folder, "", false) };
        for (int start = 0; start < folders.Count;)
        {
            int end = folders.Count;
            InParallel.For(end - start, i =>
            {
                var listed = folders[start + i];
                listed.Entries = UnixFiles.ListFolder(listed.Path).Where(e => IsFolder(e) || matches(e.Name))
                    .Select(e => (IsFolder(e) ? e.Name + Path.DirectorySeparatorChar : e.Name, e)).ToList();
                listed.Entries.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            });
            for (int i = start; i < end; i++)
            {
                folders[i].FirstFolder = folders.Count;
                foreach (var (_, entry) in folders[i].Entries.Where(e => IsFolder(e.Entry)))
                    folders.Add(new ListedFolder(Path.Join(folders[i].Path, entry.Name), Below(folders[i], entry), folders[i].Linked || entry.LinksToFolder));
            }
            start = end;
        }
        var files = new List<Listed>();
        Gather(folders, folders[0], files);
        return files;
    }

    /// <summary>Adds the files of a folder and of the folders below it, in path order.</summary>
    private static void Gather(List<ListedFolder> folders, ListedFolder folder, List<Listed> files)
    {
        int child = folder.FirstFolder;
        foreach (var (_, entry) in folder.Entries)
        {
            if (IsFolder(entry)) Gather(folders, folders[child++], files);
            else files.Add(new Listed(Path.Join(folder.Path, entry.Name), Below(folder, entry), entry.Facts, folder.Linked));
        }
    }

    private static string Below(ListedFolder folder, FolderEntry entry) => folder.Below.Length == 0 ? entry.Name : folder.Below + "/" + entry.Name;

    private static bool IsFolder(FolderEntry entry) => entry.Facts.Kind == FileKind.Directory || entry.LinksToFolder;

    /// <summary>
    /// A file reached through real folders inside the game folder is inside it unless it is a link
    /// itself, so the facts the listing gave tell its kind, size and time; anything else has every
    /// link resolved first.
    /// </summary>
    private static SourceFile Checked(string game, string realGame, Listed file, bool folderInside)
    {
        var facts = file.Facts;
        if (!folderInside || file.UnderLinkedFolder || facts.Kind == FileKind.Link)
        {
            CheckSource(game, realGame, file.Path);
            facts = UnixFiles.FactsOf(file.Path);
        }
        else if (facts.Kind == FileKind.Special) throw NotAFile(game, file.Path);
        return new SourceFile(file.Path, file.Below, new SourceStamp(facts.Size, facts.ModifiedTicks));
    }

    /// <summary>Reads a source of <paramref name="game"/> after <see cref="CheckSource"/>.</summary>
    public static byte[] Read(string game, string file)
    {
        CheckSource(game, file);
        return File.ReadAllBytes(file);
    }

    /// <exception cref="BuildException">The file leads outside the game folder or is a FIFO, socket or device.</exception>
    public static void CheckSource(string game, string file) => CheckSource(game, UnixFiles.RealPath(game), file);

    private static void CheckSource(string game, string realGame, string file)
    {
        string real = UnixFiles.RealPath(file);
        if (!IsInside(real, realGame))
            throw new BuildException(Relative(game, file), $"is a link to {real}, outside the game folder; copy the file in instead");
        if (UnixFiles.KindOf(real) is FileKind.Special) throw NotAFile(game, file);
    }

    private static BuildException NotAFile(string game, string file) =>
        new(Relative(game, file), "is a FIFO, socket or device, not a file; only plain files are read");

    /// <summary>Whether <paramref name="path"/> lies below <paramref name="folder"/> (both absolute and resolved).</summary>
    public static bool IsInside(string path, string folder)
    {
        string relative = Path.GetRelativePath(folder, path);
        return relative != "." && relative != ".." && !relative.StartsWith("../", StringComparison.Ordinal) && !Path.IsPathRooted(relative);
    }

    /// <summary>
    /// What in <paramref name="relative"/> the version list or a download address cannot carry:
    /// the list separates its fields with "|" and its entries with line breaks, the client refuses
    /// backslashes and control characters, and ":" is no file name on Windows clients. Null when the
    /// name is fine.
    /// </summary>
    public static string? NameProblem(string relative)
    {
        foreach (char c in relative)
        {
            if (c == '|') return "holds '|', which separates the fields of the version list";
            if (c is '\n' or '\r') return "holds a line break, which ends an entry of the version list";
            if (c == '\\') return "holds a backslash, which clients refuse in a path";
            if (c == ':') return "holds ':', which a Windows client cannot store in a file name";
            if (char.IsControl(c)) return $"holds the control character U+{(int)c:X4}";
        }
        for (int start = 0; start < relative.Length;)
        {
            int end = relative.IndexOf('/', start);
            if (end < 0) end = relative.Length;
            if (end > start && (relative[start] == ' ' || relative[end - 1] == ' ')) return "has a name that starts or ends with a space, which downloads and file systems lose";
            start = end + 1;
        }
        return null;
    }
}
