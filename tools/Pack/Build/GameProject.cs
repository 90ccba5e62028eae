using System.Text.Json;

namespace Pack;

/// <summary>The game's "game.json": identity, the scene build list and the languages shipped in the package.</summary>
internal sealed record GameProject
{
    public const string FileName = "game.json";
    private static readonly JsonSerializerOptions s_reading = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public string productName { get; init; } = "NV Game";
    public string companyName { get; init; } = "NV";
    public string version { get; init; } = "1.0.0";
    public string[] scenes { get; init; } = [];
    public string[]? packagedLanguages { get; init; }

    /// <exception cref="BuildException">game.json is missing, malformed, or names a scene outside the game folder.</exception>
    public static GameProject Load(string gameDirectory)
    {
        string path = Path.Combine(gameDirectory, FileName);
        if (!File.Exists(path)) throw new BuildException(path, "missing; a game folder starts with game.json");
        GameProject project;
        try
        {
            project = JsonSerializer.Deserialize<GameProject>(SourcePaths.Read(gameDirectory, path), s_reading)
                ?? throw new BuildException(path, "is empty");
        }
        catch (JsonException bad)
        {
            throw new BuildException(path, $"malformed JSON at line {bad.LineNumber + 1}: {bad.Message}");
        }
        return project.Problem() is { } problem ? throw new BuildException(path, problem) : project;
    }

    private string? Problem()
    {
        if (productName is null || companyName is null || version is null) return "productName, companyName and version must be texts";
        if (scenes is null || scenes.Any(s => s is null)) return "scenes must be a list of scene paths";
        if (packagedLanguages is not null && packagedLanguages.Any(l => l is null)) return "packagedLanguages must be a list of language names";
        // The player refuses to start with names that are no folder names, and fails every update check with a version it cannot read.
        if (!Engine.ApplicationInfo.NamesFolders(new Engine.PlayerSettings { productName = productName, companyName = companyName }))
            return "productName and companyName must each be one folder name (they name the player's writable directory)";
        if (VersionProblem(version) is { } problem) return $"version '{version}' is not one the player can read ({problem})";
        return scenes.Select(ScenePathProblem).FirstOrDefault(p => p is not null);
    }

    private static string? VersionProblem(string version)
    {
        try
        {
            _ = new NV.ResourceVersionInfo(version);
            return null;
        }
        catch (FormatException bad)
        {
            return bad.Message;
        }
    }

    // Scenes are copied to the same relative path in the packaged tree, so a path that climbs out
    // would be read from and written to places outside both folders.
    private static string? ScenePathProblem(string scene) =>
        scene.Length == 0 || Path.IsPathRooted(scene) || scene.Replace('\\', '/').Split('/').Contains("..")
            ? $"the build list names '{scene}'; scenes are paths inside the game folder, without '..'"
            : SourcePaths.NameProblem(scene) is { } problem ? $"the scene '{scene}' {problem}"
            : null;
}
