/*
 * Copies scenes and sprites unchanged from the sample game, under the same relative paths, and
 * writes player.json by hand, so a player can start on the returned folder without a bundle build.
 */
namespace Player.Tests;

/// <summary>A data folder with the sample game's scenes and gallery art, and a build list that holds every gallery page.</summary>
internal static class GalleryData
{
    public static string Create(string root)
    {
        string data = Path.Combine(root, "data");
        string scenes = Path.Combine(data, "Scenes");
        Directory.CreateDirectory(scenes);
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryPaths.SampleGame, "Scenes"), "*.scene")) File.Copy(file, Path.Combine(scenes, Path.GetFileName(file)));
        string sprites = Path.Combine(data, "Assets", "Game", "Gallery");
        Directory.CreateDirectory(sprites);
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryPaths.SampleGame, "Assets", "Game", "Gallery"))) File.Copy(file, Path.Combine(sprites, Path.GetFileName(file)));
        // Each name is already quoted for the JSON list below. Sorting is needed because the order
        // of a directory listing is not guaranteed; Boot.scene is put in front separately.
        var pages = Directory.GetFiles(scenes, "Gallery*.scene").Select(f => $"\"Scenes/{Path.GetFileName(f)}\"").Order();
        File.WriteAllText(Path.Combine(data, "player.json"), $$"""{ "productName": "Gallery", "companyName": "NV", "scenes": ["Scenes/Boot.scene", {{string.Join(", ", pages)}}] }""");
        return data;
    }
}
