namespace Engine;

/// <summary>
/// Finds the assets that documents name among loose files below one folder: the asset path
/// "Assets/Game/a.png" is the file <c>&lt;root&gt;/Assets/Game/a.png</c>, decoded as the kind the
/// wanted type asks for. Each asset is decoded once and shared by every reference to it; a path
/// that leads out of the folder is refused.
/// </summary>
public sealed class LooseFileAssets : IAssetResolver
{
    private static readonly Dictionary<Type, string> s_kinds = new()
    {
        [typeof(Sprite)] = "sprite",
        [typeof(Texture)] = "texture",
        [typeof(Texture2D)] = "texture",
        [typeof(Material)] = "material",
        [typeof(Shader)] = "shader",
        [typeof(TextAsset)] = "text",
    };

    private readonly string _root;
    private readonly Dictionary<(string Path, string Kind), Asset> _loaded = new();

    public LooseFileAssets(string root)
    {
        _root = Path.GetFullPath(root);
    }

    /// <summary>The asset, or null when no file is there; a file that cannot be decoded throws <see cref="InvalidDataException"/>.</summary>
    public object? Resolve(string assetPath, Type type)
    {
        string kind = KindOf(type) ?? throw new ArgumentException($"{assetPath}: assets of type {type.Name} are not kept in files", nameof(type));
        if (_loaded.TryGetValue((assetPath, kind), out var known) && known.IsAlive) return known;

        string file = FileOf(assetPath);
        if (!File.Exists(file)) return null;
        var bytes = File.ReadAllBytes(file);
        var asset = kind == "text"
            ? new TextAsset(Path.GetFileNameWithoutExtension(assetPath), bytes)
            : MediaDecoders.Decode(kind, bytes, assetPath, this);
        _loaded[(assetPath, kind)] = asset;
        return asset;
    }

    private string FileOf(string assetPath)
    {
        string file = Path.GetFullPath(Path.Combine(_root, assetPath));
        if (Path.IsPathRooted(assetPath) || !file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"{assetPath}: an asset path must lie inside {_root}");
        return file;
    }

    private static string? KindOf(Type type) => s_kinds.GetValueOrDefault(type);
}
