namespace Pack;

/// <summary>Relative paths inside a game folder, always with "/".</summary>
internal static class SourcePaths
{
    public static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    /// <summary>Every file below <paramref name="folder"/> matching <paramref name="pattern"/>, sorted so that builds do not depend on directory order.</summary>
    public static IEnumerable<string> Files(string folder, string pattern = "*") =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            : [];
}
