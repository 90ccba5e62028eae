/*
 * Turns the JSON of one document into game objects in two phases. CreateObject is called for each
 * top-level entry and recurses into its children, adding components and recording ids in _byId.
 * ResolveReferences must follow once all entries are made, because a reference may name an id that
 * appears later in the document. Faults found here are thrown as a DocumentException with the JSON
 * path, after which the caller uses DiscardCreated to remove the objects reached from _roots. An
 * instance serves one document.
 */
using System.Text.Json;

namespace Engine;

/// <summary>The state of reading one document: the objects made so far and the references still to resolve.</summary>
internal sealed class DocumentBuild
{
    /// <summary>
    /// Keys outside these sets are faults, so a new key in the format must be added here as well as
    /// read below.
    /// </summary>
    private static readonly KeySet s_objectKeys = new("id", "name", "active", "layer", "tag", "transform", "components", "children");
    private static readonly KeySet s_componentKeys = new("type", "id", "fields");

    private readonly string _documentPath;
    private readonly ComponentRegistry _registry;
    private readonly FieldValueReader _values;
    private readonly TransformReader _transforms;
    private readonly Dictionary<long, Object> _byId;
    private readonly PendingReferences _references;
    private readonly List<GameObject> _roots;
    private readonly List<(string Name, Type Type)> _types = new();

    /// <summary>Starts a document of <paramref name="rootCount"/> top-level objects; the count sizes the tables up front.</summary>
    public DocumentBuild(string documentPath, JsonElement root, ComponentRegistry registry, IAssetResolver? assets, int rootCount)
    {
        _documentPath = documentPath;
        _registry = registry;
        // The value reader shares this instance: references met while reading fields collect in it
        // until ResolveReferences goes through them.
        _references = new PendingReferences(root);
        _values = new FieldValueReader(documentPath, assets, _references);
        _transforms = new TransformReader(_values);
        _roots = new List<GameObject>(rootCount);
        _byId = new Dictionary<long, Object>(rootCount);
    }

    /// <summary>The top-level objects made so far, in document order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>
    /// The scene counts only for a top-level object; a child is created without one and belongs
    /// where its parent does.
    /// </summary>
    public GameObject CreateObject(JsonElement element, JsonPath path, GameObject? parent, Scene? scene)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Fault(path, "an object entry must be a JSON object");
        var entry = path.AsEntry();
        CheckKeys(element, entry, s_objectKeys);
        string name = element.TryGetProperty("name"u8, out var n) ? _values.ReadString(n, entry.Key("name")) : "GameObject";
        // Checked ahead of the other transform values because the kind of transform is fixed when
        // the GameObject is constructed.
        bool isRect = element.TryGetProperty("transform"u8, out var transform) && TransformReader.IsRect(transform);

        var go = new GameObject(name, parent is null ? scene : null, isRect, constructing: true);
        // Linked to _roots or to its parent before more of the entry is read, so DiscardCreated
        // can reach the object if a later step throws. The local pose is kept because the
        // document's values are local.
        if (parent is null) _roots.Add(go);
        else go.transform.SetParent(parent.transform, false);
        Register(element, entry, go);

        if (element.TryGetProperty("active"u8, out var active)) go.SetActive(_values.ReadBool(active, entry.Key("active")));
        if (element.TryGetProperty("layer"u8, out var layer)) go.layer = (int)_values.ReadNumber(layer, entry.Key("layer"));
        if (element.TryGetProperty("tag"u8, out var tag)) go.tag = _values.ReadString(tag, entry.Key("tag"));
        // The parent is already set, which matters for a RectTransform, whose local position is
        // worked out from the parent's rectangle.
        if (element.TryGetProperty("transform"u8, out transform)) _transforms.Apply(transform, entry.Key("transform"), go.transform);

        if (List(element, "components", entry) is { } components)
        {
            int index = 0;
            // The index goes into the path, so a fault names the exact entry in the list.
            foreach (var item in components.EnumerateArray()) AddComponent(item, entry.Item("components", index++), go);
        }
        if (List(element, "children", entry) is { } children)
        {
            int index = 0;
            foreach (var item in children.EnumerateArray()) CreateObject(item, entry.Item("children", index++), go, null);
        }
        return go;
    }

    public void ResolveReferences()
    {
        foreach (var block in _references.Blocks)
        {
            foreach (ref readonly var reference in block.Span)
            {
                // Ids are looked up within this document only, so one that no entry declared is a
                // fault, reported at the place of the reference.
                if (!_byId.TryGetValue(reference.Id, out var target))
                    throw _values.Fault(_references.PathOf(reference), $"no object or component with id {reference.Id} in this document");
                _values.Assign(reference, Adapt(target, reference));
            }
        }
    }

    /// <summary>Removes what a failed read made, without waking or notifying anything.</summary>
    public void DiscardCreated()
    {
        // Children are not listed here, as they hang below their roots. A root that is already
        // destroyed is skipped.
        foreach (var go in _roots)
        {
            if (go.IsAlive) Object.DestroyImmediate(go);
        }
    }

    /// <summary>
    /// Fits the object an id names to the type the field wants. An exact fit is used as is; a field
    /// wanting a GameObject gets the one a component sits on; otherwise the wanted component is
    /// looked up on the same game object. So a field of a component type may give the id of the
    /// game object that carries it.
    /// </summary>
    private object Adapt(Object target, in PendingReference reference)
    {
        var wanted = reference.TargetType;
        if (wanted.IsInstanceOfType(target)) return target;
        var go = target as GameObject ?? (target as Component)?.gameObject;
        if (wanted == typeof(GameObject) && go is not null) return go;
        if (go?.GetComponent(wanted) is { } component) return component;
        throw _values.Fault(_references.PathOf(reference), $"id {reference.Id} is {target.GetType().Name} '{target.name}', which has no {wanted.Name}");
    }

    private void AddComponent(JsonElement element, JsonPath path, GameObject go)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Fault(path, "a component entry must be a JSON object");
        var entry = path.AsEntry();
        CheckKeys(element, entry, s_componentKeys);
        if (!element.TryGetProperty("type"u8, out var typeElement)) throw Fault(path, "a component needs a \"type\"");
        var component = go.AddComponent(ResolveType(typeElement, entry.Key("type")));
        Register(element, entry, component);
        // Without "fields" the component keeps the values it was created with.
        if (!element.TryGetProperty("fields"u8, out var fields)) return;
        if (fields.ValueKind != JsonValueKind.Object) throw Fault(entry.Key("fields"), "fields must be a JSON object");
        _values.ReadMembers(fields, entry.Key("fields"), component);
    }

    /// <summary>A document names few types many times: each is resolved once and then matched without decoding the name.</summary>
    private Type ResolveType(JsonElement typeElement, JsonPath path)
    {
        // ValueEquals throws on an element that is neither a string nor null, so other kinds go
        // straight to ReadString.
        if (typeElement.ValueKind == JsonValueKind.String)
        {
            foreach (var (name, known) in _types)
            {
                if (typeElement.ValueEquals(name)) return known;
            }
        }
        string typeName = _values.ReadString(typeElement, path);
        if (!_registry.TryResolve(typeName, out var type, out var error)) throw Fault(path, error);
        _types.Add((typeName, type));
        return type;
    }

    /// <summary>
    /// The id is optional, but without one nothing in the document can refer to the target. Objects
    /// and components share one table, so an object and a component both using id 5 is a fault.
    /// </summary>
    private void Register(JsonElement element, JsonPath.Entry entry, Object target)
    {
        if (!element.TryGetProperty("id"u8, out var idElement)) return;
        var idPath = entry.Key("id");
        long id = (long)_values.ReadNumber(idElement, idPath);
        if (!_byId.TryAdd(id, target)) throw Fault(idPath, $"id {id} is used twice");
    }

    /// <summary>
    /// An absent key gives null and the caller skips the list. A key that is present must hold an
    /// array: an explicit JSON null is a fault, while an empty array simply yields no entries.
    /// </summary>
    private JsonElement? List(JsonElement element, string key, JsonPath.Entry entry)
    {
        if (!element.TryGetProperty(key, out var list)) return null;
        if (list.ValueKind != JsonValueKind.Array) throw Fault(entry.Key(key), $"{key} must be a JSON array");
        return list;
    }

    /// <summary>
    /// Called before anything is made from the entry, and stops at the first unknown key with a
    /// path that points to it.
    /// </summary>
    private void CheckKeys(JsonElement element, JsonPath.Entry entry, KeySet allowed)
    {
        foreach (var property in element.EnumerateObject())
        {
            if (!allowed.Contains(property)) throw Fault(entry.Key(property.Name), $"unknown key '{property.Name}'");
        }
    }

    private DocumentException Fault(JsonPath path, string detail) => _values.Fault(path, detail);
}
