using Tools;

namespace Pack;

/// <summary>
/// Paths inside a game folder, always with "/", and the checks every source passes before it is
/// read: it must be a plain file that lies inside the game folder once links are followed.
/// </summary>
internal static class SourcePaths
{
    public static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>
    /// Every file below <paramref name="folder"/> matching <paramref name="pattern"/>, sorted so that
    /// builds do not depend on directory order, each checked to be a plain file of <paramref name="game"/>.
    /// </summary>
    public static IEnumerable<string> Files(string game, string folder, string pattern = "*")
    {
        if (!Directory.Exists(folder)) return [];
        var files = Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        string realGame = UnixFiles.RealPath(game);
        foreach (var file in files) CheckSource(game, realGame, file);
        return files;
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
        if (UnixFiles.KindOf(real) is FileKind.Special)
            throw new BuildException(Relative(game, file), "is a FIFO, socket or device, not a file; only plain files are read");
    }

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
        return relative.Split('/').Any(segment => segment.Length > 0 && (segment[0] == ' ' || segment[^1] == ' '))
            ? "has a name that starts or ends with a space, which downloads and file systems lose"
            : null;
    }
}
