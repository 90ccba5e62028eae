/*
 * Maps a scene's index or name to its document, over an array copied at construction, so later
 * changes to the source sequence have no effect.
 */
namespace Engine;

/// <summary>The scenes packaged with the application; index 0 is the boot scene.</summary>
public sealed class BuildList
{
    private readonly string[] _paths;

    public BuildList(IEnumerable<string> scenePaths, string dataDirectory)
    {
        _paths = scenePaths.ToArray();
        DataDirectory = dataDirectory;
    }

    public string DataDirectory { get; }
    public int Count => _paths.Length;

    public string PathOf(int index) =>
        index >= 0 && index < _paths.Length
            ? _paths[index]
            : throw new ArgumentOutOfRangeException(nameof(index), $"Scene index {index} is not in the build list of {_paths.Length} scenes");

    public static string NameOf(string scenePath) => Path.GetFileNameWithoutExtension(scenePath);

    /// <summary>
    /// Matches case-sensitively on the file name alone, so "a/Main.json" is found as "Main"; the
    /// first of two equal names wins, and -1 means none.
    /// </summary>
    public int IndexOf(string sceneName) =>
        Array.FindIndex(_paths, p => string.Equals(NameOf(p), sceneName, StringComparison.Ordinal));

    public string FileOf(int index) => Path.Combine(DataDirectory, PathOf(index));
}
