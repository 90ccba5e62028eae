using System.Text.Json;

namespace Pack;

/// <summary>The game's "game.json": identity, the scene build list and the languages shipped in the package.</summary>
internal sealed record GameProject
{
    public const string FileName = "game.json";

    public string productName { get; init; } = "NV Game";
    public string companyName { get; init; } = "NV";
    public string version { get; init; } = "1.0.0";
    public string[] scenes { get; init; } = [];
    public string[]? packagedLanguages { get; init; }

    public static GameProject Load(string gameDirectory)
    {
        string path = Path.Combine(gameDirectory, FileName);
        if (!File.Exists(path)) throw new BuildException(path, "missing; a game folder starts with game.json");
        try
        {
            return JsonSerializer.Deserialize<GameProject>(File.ReadAllText(path), new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                ?? throw new BuildException(path, "is empty");
        }
        catch (JsonException bad)
        {
            throw new BuildException(path, $"malformed JSON at line {bad.LineNumber + 1}: {bad.Message}");
        }
    }
}
