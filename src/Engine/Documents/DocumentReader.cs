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

    /// <summary>Reads a scene document's top-level objects into <paramref name="scene"/>.</summary>
    public IReadOnlyList<GameObject> ReadScene(string json, string documentPath, Scene scene) =>
        Read(json, documentPath, scene, template: false);

    /// <summary>Reads a template document: one top-level object that belongs to no scene and never wakes.</summary>
    public GameObject ReadTemplate(string json, string documentPath) =>
        Read(json, documentPath, null, template: true)[0];

    private IReadOnlyList<GameObject> Read(string json, string documentPath, Scene? scene, bool template)
    {
        using var document = Parse(json, documentPath);
        var build = new DocumentBuild(documentPath, _registry, _assets);
        try
        {
            var objects = ObjectList(document.RootElement, documentPath, template);
            var roots = new List<GameObject>();
            int index = 0;
            foreach (var element in objects.EnumerateArray())
                roots.Add(build.CreateObject(element, $"$.objects[{index++}]", parent: null, scene));
            build.ResolveReferences();
            return roots;
        }
        catch (DocumentException)
        {
            build.DiscardCreated();
            throw;
        }
    }

    private static JsonDocument Parse(string json, string documentPath)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException malformed)
        {
            throw new DocumentException(documentPath, malformed.Path ?? "$",
                $"malformed JSON at line {malformed.LineNumber + 1}, position {malformed.BytePositionInLine + 1}", malformed);
        }
    }

    private static JsonElement ObjectList(JsonElement root, string documentPath, bool template)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new DocumentException(documentPath, "$", "a document is an object with an \"objects\" array");
        if (template && objects.GetArrayLength() != 1)
            throw new DocumentException(documentPath, "$.objects", $"a template has exactly one top-level object, found {objects.GetArrayLength()}");
        return objects;
    }
}
