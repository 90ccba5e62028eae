/*
 * Looks up a decoder by kind name and runs it on an asset's bytes. Images and shader text are
 * decoded from their bytes alone, whereas JSON sprites and materials call back into the resolver
 * for the textures and shaders they name, which may lead to Decode again. Only undecodable images
 * are replaced by a placeholder; malformed JSON and missing references throw, with the path of the
 * asset being decoded in the message.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Turns stored asset bytes into assets by kind ("texture", "sprite", "shader", "material"). A
/// decoder gets the asset path for its messages and a resolver for the assets it refers to.
/// Textures that cannot be decoded are logged once with their path and come back as a visible
/// placeholder, so a broken picture never stops a frame.
/// </summary>
public static class MediaDecoders
{
    /// <summary>
    /// The resolver may be null; that matters only once a decoder has a reference to follow, and
    /// Require then throws.
    /// </summary>
    public delegate Asset Decoder(byte[] bytes, string assetPath, IAssetResolver? resolver);

    /// <summary>
    /// Kinds match without regard to case, so "Texture" finds "texture".
    /// </summary>
    private static readonly Dictionary<string, Decoder> s_decoders = new(StringComparer.OrdinalIgnoreCase)
    {
        ["texture"] = (bytes, path, _) => DecodeTexture(bytes, path),
        ["sprite"] = DecodeSprite,
        ["shader"] = (bytes, path, _) => Shader.Parse(NameOf(path), new System.Text.UTF8Encoding(false).GetString(bytes)),
        ["material"] = DecodeMaterial,
    };

    public static bool Has(string kind) => s_decoders.ContainsKey(kind);

    /// <summary>Decodes <paramref name="bytes"/> as <paramref name="kind"/>; an unknown kind or malformed data throws <see cref="InvalidDataException"/> naming the path.</summary>
    public static Asset Decode(string kind, byte[] bytes, string assetPath, IAssetResolver? resolver = null)
    {
        if (!s_decoders.TryGetValue(kind, out var decoder)) throw new InvalidDataException($"{assetPath}: no decoder for asset kind '{kind}'");
        return decoder(bytes, assetPath, resolver);
    }

    public static Texture2D DecodeTexture(byte[] bytes, string assetPath)
    {
        // The pixels arrive with the bottom row first and are handed to the texture in that order.
        if (ImageCodec.TryDecode(bytes, out var pixels, out int width, out int height, out string failure))
        {
            var texture = new Texture2D(width, height) { name = NameOf(assetPath) };
            texture.SetPixels32(pixels);
            return texture;
        }
        // The failure text starts with its verb, so the message reads "the image is no PNG, JPEG
        // or WebP image; a placeholder is shown instead".
        Log.Error($"{assetPath}: the image {failure}; a placeholder is shown instead");
        return Texture2D.Placeholder(NameOf(assetPath));
    }

    /// <summary>A sprite is an image file (the whole picture) or JSON naming a texture with rect, pivot, pixelsPerUnit and border.</summary>
    private static Asset DecodeSprite(byte[] bytes, string assetPath, IAssetResolver? resolver)
    {
        // The very first byte decides the form: '{' means JSON, and everything else, empty data
        // included, goes to the image decoder.
        if (bytes.Length == 0 || bytes[0] != (byte)'{')
        {
            var texture = DecodeTexture(bytes, assetPath);
            // The whole picture is the rect, with the pivot at its centre.
            return new Sprite(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f)) { name = NameOf(assetPath) };
        }
        using var document = Parse(bytes, assetPath);
        var root = document.RootElement;
        var texturePath = root.TryGetProperty("texture", out var t) ? t.GetString() : null;
        if (texturePath is null) throw new InvalidDataException($"{assetPath}: a sprite needs \"texture\"");
        // A texture whose file is missing throws here, but one that resolves to a placeholder is
        // accepted, and the default rect below then takes the placeholder's size.
        var textureAsset = Require<Texture2D>(resolver, texturePath, assetPath);
        var rect = Floats(root, "rect", assetPath) is { } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, textureAsset.width, textureAsset.height);
        var pivot = Floats(root, "pivot", assetPath) is { } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = Floats(root, "border", assetPath) is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : default;
        // Sprites described in JSON get 100 pixels per unit unless they say otherwise.
        float ppu = root.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100;
        return new Sprite(textureAsset, rect, pivot, ppu, border) { name = NameOf(assetPath) };
    }

    /// <summary>A material is JSON: "shader" (asset path, optional), "floats", "vectors", "colors" ("#RRGGBBAA") and "textures" (asset paths).</summary>
    private static Asset DecodeMaterial(byte[] bytes, string assetPath, IAssetResolver? resolver)
    {
        using var document = Parse(bytes, assetPath);
        var root = document.RootElement;
        // An absent or null "shader" leaves the material without one, which draws with the
        // engine's default; a path that is given must resolve.
        Shader? shader = root.TryGetProperty("shader", out var s) && s.GetString() is { } shaderPath ? Require<Shader>(resolver, shaderPath, assetPath) : null;
        var material = new Material(shader) { name = NameOf(assetPath) };
        foreach (var entry in Entries(root, "floats")) material.SetFloat(entry.Name, entry.Value.GetSingle());
        foreach (var entry in Entries(root, "vectors"))
        {
            var v = entry.Value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            // A vector given as [0, 0, 1] is refused rather than padded with a fourth value.
            if (v.Length != 4) throw new InvalidDataException($"{assetPath}: vectors.{entry.Name} needs four numbers");
            material.SetVector(entry.Name, new Vector4(v[0], v[1], v[2], v[3]));
        }
        // SetColor stores through the same Vector4 properties as the vectors above, so a name
        // belongs in one of the two sections.
        foreach (var entry in Entries(root, "colors"))
        {
            if (!Color.TryParseHtml(entry.Value.GetString() ?? "", out var color)) throw new InvalidDataException($"{assetPath}: colors.{entry.Name} is not #RRGGBB[AA]");
            material.SetColor(entry.Name, color);
        }
        // Asking for Texture rather than Texture2D lets a resolver answer with another kind of
        // texture.
        foreach (var entry in Entries(root, "textures")) material.SetTexture(entry.Name, Require<Texture>(resolver, entry.Value.GetString() ?? "", assetPath));
        return material;
    }

    /// <summary>
    /// Accepts comments and trailing commas, and turns a syntax error into InvalidDataException
    /// with the path. The caller disposes the document, so values must be taken out of its elements
    /// before that.
    /// </summary>
    private static JsonDocument Parse(byte[] bytes, string assetPath)
    {
        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException failure)
        {
            throw new InvalidDataException($"{assetPath}: {failure.Message}");
        }
    }

    /// <summary>
    /// A section that is absent or not an object yields nothing, which makes each section of a
    /// material optional.
    /// </summary>
    private static IEnumerable<JsonProperty> Entries(JsonElement root, string key) =>
        root.TryGetProperty(key, out var section) && section.ValueKind == JsonValueKind.Object ? section.EnumerateObject() : [];

    /// <summary>
    /// Null means the key is absent and the caller uses its default; a list of the wrong length
    /// throws instead.
    /// </summary>
    private static float[]? Floats(JsonElement root, string key, string assetPath)
    {
        if (!root.TryGetProperty(key, out var value)) return null;
        var numbers = value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // A pivot is x and y; rect and border have four numbers. A new key with another count has
        // to be added here.
        int needed = key == "pivot" ? 2 : 4;
        if (numbers.Length != needed) throw new InvalidDataException($"{assetPath}: \"{key}\" needs {needed} numbers");
        return numbers;
    }

    /// <summary>
    /// No resolver, no such asset and an asset of another type all end in the same exception, which
    /// names both the missing path and the asset that asked for it.
    /// </summary>
    private static T Require<T>(IAssetResolver? resolver, string path, string assetPath) where T : class =>
        resolver?.Resolve(path, typeof(T)) as T ?? throw new InvalidDataException($"{assetPath}: missing {typeof(T).Name} '{path}'");

    /// <summary>
    /// "Assets/Game/a.png" gives "a".
    /// </summary>
    private static string NameOf(string assetPath) => Path.GetFileNameWithoutExtension(assetPath);
}
