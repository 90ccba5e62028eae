namespace Engine;

/// <summary>
/// Turns stored bundle entries into asset objects by kind name: "text", "scene", "template",
/// "manifest", and the media kinds of <see cref="MediaDecoders"/> (textures, sprites, shaders,
/// materials), whose references to other assets go through the runtime's asset source.
/// </summary>
public static class AssetDecoders
{
    private static readonly Dictionary<string, Func<AssetDecodeRequest, Object>> s_decoders = new(StringComparer.Ordinal)
    {
        ["text"] = DecodeText,
        // Scene documents stay text; the scene loader reads them when the scene opens.
        ["scene"] = DecodeText,
        ["template"] = DecodeTemplate,
        [AssetBundleManifest.Kind] = r => AssetBundleManifest.FromJson(r.Bytes, r.Bundle.name),
    };

    public static bool IsRegistered(string kind) => s_decoders.ContainsKey(kind) || MediaDecoders.Has(kind);

    /// <exception cref="NotSupportedException">No decoder knows the request's kind.</exception>
    public static Object Decode(AssetDecodeRequest request)
    {
        if (s_decoders.TryGetValue(request.Kind, out var decoder)) return decoder(request);
        if (MediaDecoders.Has(request.Kind)) return MediaDecoders.Decode(request.Kind, request.Bytes, request.Path, request.Bundle.Runtime.Assets);
        throw new NotSupportedException($"no decoder for asset kind '{request.Kind}' ({request.Path})");
    }

    private static Object DecodeText(AssetDecodeRequest request) => new TextAsset(request.Name, request.Bytes);

    // A template keeps the name of its document's object; the stored path is lower case.
    private static Object DecodeTemplate(AssetDecodeRequest request) =>
        Runtime.Current.Documents.ReadTemplate(request.Bytes, request.Path);
}
