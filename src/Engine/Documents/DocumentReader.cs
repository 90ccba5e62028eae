using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds scene objects from scene and template documents. Objects are built asleep; the caller
/// wakes them (Awake, OnEnable) once the whole document has been read, so that every field and
/// reference is in place before any callback runs. Any fault throws a
/// <see cref="DocumentException"/> naming the document and the JSON path, and leaves no objects.
/// </summary>
public sealed class DocumentReader
{
    private readonly ComponentRegistry _registry;
    private readonly IAssetResolver? _assets;

    public DocumentReader(ComponentRegistry registry, IAssetResolver? assets)
    {
        _registry = registry;
        _assets = assets;
    }

    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a scene document's top-level objects into <paramref name="scene"/>.</summary>
    public IReadOnlyList<GameObject> ReadScene(string json, string documentPath, Scene scene) =>
        ReadScene(Encoding.UTF8.GetBytes(json), documentPath, scene);

    /// <summary>Reads a scene document from its UTF-8 bytes, as stored, without decoding it to text first.</summary>
    public IReadOnlyList<GameObject> ReadScene(ReadOnlyMemory<byte> utf8, string documentPath, Scene scene) =>
        Read(utf8, documentPath, scene, template: false);

    /// <summary>Reads a template document: one top-level object that belongs to no scene and never wakes.</summary>
    public GameObject ReadTemplate(string json, string documentPath) =>
        ReadTemplate(Encoding.UTF8.GetBytes(json), documentPath);

    public GameObject ReadTemplate(ReadOnlyMemory<byte> utf8, string documentPath) =>
        Read(utf8, documentPath, null, template: true)[0];

    private IReadOnlyList<GameObject> Read(ReadOnlyMemory<byte> utf8, string documentPath, Scene? scene, bool template)
    {
        using var document = Parse(utf8, documentPath);
        var objects = ObjectList(document.RootElement, documentPath, template);
        var build = new DocumentBuild(documentPath, document.RootElement, _registry, _assets, objects.GetArrayLength());
        try
        {
            scene?.ReserveRoots(objects.GetArrayLength());
            var root = JsonPath.Root.AsEntry();
            int index = 0;
            foreach (var element in objects.EnumerateArray())
                build.CreateObject(element, root.Item("objects", index++), parent: null, scene);
            build.ResolveReferences();
            return build.Roots;
        }
        catch (DocumentException)
        {
            build.DiscardCreated();
            throw;
        }
    }

    private static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string documentPath)
    {
        if (utf8.Span.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        try
        {
            return JsonDocument.Parse(utf8, s_options);
        }
        catch (JsonException malformed)
        {
            throw new DocumentException(documentPath, malformed.Path ?? "$",
                $"malformed JSON at line {malformed.LineNumber + 1}, position {malformed.BytePositionInLine + 1}", malformed);
        }
    }

    private static JsonElement ObjectList(JsonElement root, string documentPath, bool template)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects"u8, out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new DocumentException(documentPath, "$", "a document is an object with an \"objects\" array");
        if (template && objects.GetArrayLength() != 1)
            throw new DocumentException(documentPath, "$.objects", $"a template has exactly one top-level object, found {objects.GetArrayLength()}");
        return objects;
    }
}
