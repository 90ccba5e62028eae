using System.Text;

namespace Engine;

/// <summary>
/// Turns stored bundle entries into asset objects by kind name. "text", "scene", "template" and
/// "manifest" are built in; other asset layers register their kinds at start-up. Register from
/// the main thread before bundles are read.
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

    /// <summary>Adds or replaces the decoder of <paramref name="kind"/>.</summary>
    public static void Register(string kind, Func<AssetDecodeRequest, Object> decoder) => s_decoders[kind] = decoder;

    public static bool IsRegistered(string kind) => s_decoders.ContainsKey(kind);

    /// <exception cref="NotSupportedException">No decoder is registered for the request's kind.</exception>
    public static Object Decode(AssetDecodeRequest request) =>
        s_decoders.TryGetValue(request.Kind, out var decoder)
            ? decoder(request)
            : throw new NotSupportedException($"no decoder for asset kind '{request.Kind}' ({request.Path})");

    private static Object DecodeText(AssetDecodeRequest request) => new TextAsset(request.Name, request.Bytes);

    // A template keeps the name of its document's object; the stored path is lower case.
    private static Object DecodeTemplate(AssetDecodeRequest request) =>
        Runtime.Current.Documents.ReadTemplate(Encoding.UTF8.GetString(request.Bytes), request.Path);
}
