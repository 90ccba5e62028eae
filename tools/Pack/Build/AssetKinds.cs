namespace Pack;

/// <summary>The decoder kind a source file is stored under, by extension.</summary>
internal static class AssetKinds
{
    public static string Of(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".prefab" => "template",
        ".scene" => "scene",
        ".png" or ".jpg" or ".jpeg" or ".webp" => "texture",
        ".sprite" => "sprite",
        ".mat" => "material",
        ".shader" => "shader",
        _ => "text",
    };

    public static bool IsDocument(string kind) => kind is "template" or "scene";
}
