using System.Text.Json;

namespace Engine;

/// <summary>The state of reading one document: the objects made so far and the references still to resolve.</summary>
internal sealed class DocumentBuild
{
    private static readonly KeySet s_objectKeys = new("id", "name", "active", "layer", "tag", "transform", "components", "children");
    private static readonly KeySet s_componentKeys = new("type", "id", "fields");

    private readonly string _documentPath;
    private readonly ComponentRegistry _registry;
    private readonly FieldValueReader _values;
    private readonly TransformReader _transforms;
    private readonly Dictionary<long, Object> _byId = new();
    private readonly List<PendingReference> _references = new();
    private readonly List<GameObject> _created = new();
    private readonly List<(string Name, Type Type)> _types = new();

    public DocumentBuild(string documentPath, ComponentRegistry registry, IAssetResolver? assets)
    {
        _documentPath = documentPath;
        _registry = registry;
        _values = new FieldValueReader(documentPath, assets, _references);
        _transforms = new TransformReader(_values);
    }

    public GameObject CreateObject(JsonElement element, string path, GameObject? parent, Scene? scene)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Fault(path, "an object entry must be a JSON object");
        CheckKeys(element, path, s_objectKeys);
        string name = element.TryGetProperty("name", out var n) ? _values.ReadString(n, new JsonPath(path, "name")) : "GameObject";
        bool isRect = element.TryGetProperty("transform", out var transform) && TransformReader.IsRect(transform);

        var go = new GameObject(name, parent is null ? scene : null, isRect, constructing: true);
        if (parent is null) _created.Add(go);
        else go.transform.SetParent(parent.transform, false);
        Register(element, path, go);

        if (element.TryGetProperty("active", out var active)) go.SetActive(_values.ReadBool(active, new JsonPath(path, "active")));
        if (element.TryGetProperty("layer", out var layer)) go.layer = (int)_values.ReadNumber(layer, new JsonPath(path, "layer"));
        if (element.TryGetProperty("tag", out var tag)) go.tag = _values.ReadString(tag, new JsonPath(path, "tag"));
        if (element.TryGetProperty("transform", out transform)) _transforms.Apply(transform, $"{path}.transform", go.transform);

        if (List(element, "components", path) is { } components)
        {
            int index = 0;
            foreach (var item in components.EnumerateArray()) AddComponent(item, $"{path}.components[{index++}]", go);
        }
        if (List(element, "children", path) is { } children)
        {
            int index = 0;
            foreach (var item in children.EnumerateArray()) CreateObject(item, $"{path}.children[{index++}]", go, null);
        }
        return go;
    }

    public void ResolveReferences()
    {
        foreach (var reference in _references)
        {
            if (!_byId.TryGetValue(reference.Id, out var target))
                throw Fault(reference.JsonPath.ToString(), $"no object or component with id {reference.Id} in this document");
            reference.Assign(Adapt(target, reference));
        }
    }

    /// <summary>Removes what a failed read made, without waking or notifying anything.</summary>
    public void DiscardCreated()
    {
        foreach (var go in _created)
        {
            if (go.IsAlive) Object.DestroyImmediate(go);
        }
    }

    private object Adapt(Object target, PendingReference reference)
    {
        var wanted = reference.TargetType;
        if (wanted.IsInstanceOfType(target)) return target;
        var go = target as GameObject ?? (target as Component)?.gameObject;
        if (wanted == typeof(GameObject) && go is not null) return go;
        if (go?.GetComponent(wanted) is { } component) return component;
        throw Fault(reference.JsonPath.ToString(), $"id {reference.Id} is {target.GetType().Name} '{target.name}', which has no {wanted.Name}");
    }

    private void AddComponent(JsonElement element, string path, GameObject go)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Fault(path, "a component entry must be a JSON object");
        CheckKeys(element, path, s_componentKeys);
        if (!element.TryGetProperty("type", out var typeElement)) throw Fault(path, "a component needs a \"type\"");
        var component = go.AddComponent(ResolveType(typeElement, new JsonPath(path, "type")));
        Register(element, path, component);
        if (!element.TryGetProperty("fields", out var fields)) return;
        if (fields.ValueKind != JsonValueKind.Object) throw Fault($"{path}.fields", "fields must be a JSON object");
        _values.ReadMembers(fields, $"{path}.fields", component);
    }

    /// <summary>A document names few types many times: each is resolved once and then matched without decoding the name.</summary>
    private Type ResolveType(JsonElement typeElement, JsonPath path)
    {
        foreach (var (name, known) in _types)
        {
            if (typeElement.ValueEquals(name)) return known;
        }
        string typeName = _values.ReadString(typeElement, path);
        if (!_registry.TryResolve(typeName, out var type, out var error)) throw Fault(path.ToString(), error);
        _types.Add((typeName, type));
        return type;
    }

    private void Register(JsonElement element, string path, Object target)
    {
        if (!element.TryGetProperty("id", out var idElement)) return;
        var idPath = new JsonPath(path, "id");
        long id = (long)_values.ReadNumber(idElement, idPath);
        if (!_byId.TryAdd(id, target)) throw Fault(idPath.ToString(), $"id {id} is used twice");
    }

    private JsonElement? List(JsonElement element, string key, string path)
    {
        if (!element.TryGetProperty(key, out var list)) return null;
        if (list.ValueKind != JsonValueKind.Array) throw Fault($"{path}.{key}", $"{key} must be a JSON array");
        return list;
    }

    private void CheckKeys(JsonElement element, string path, KeySet allowed)
    {
        foreach (var property in element.EnumerateObject())
        {
            if (!allowed.Contains(property)) throw Fault($"{path}.{property.Name}", $"unknown key '{property.Name}'");
        }
    }

    private DocumentException Fault(string path, string detail) => new(_documentPath, path, detail);
}

/// <summary>A reference by id found while reading, assigned once every object exists.</summary>
internal sealed record PendingReference(long Id, Type TargetType, JsonPath JsonPath, Action<object> Assign);
