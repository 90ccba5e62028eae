using System.Text.Json;

namespace Engine;

/// <summary>Reads the "transform" entry of an object: a plain pose, or a rectangle layout when it has rectangle keys.</summary>
internal sealed class TransformReader
{
    private static readonly string[] s_rectKeys = ["anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition"];
    private static readonly KeySet s_keys = new(["position", "rotation", "scale", .. s_rectKeys]);

    private static readonly Action<object> s_noReference = _ => { };

    private readonly FieldValueReader _values;

    public TransformReader(FieldValueReader values)
    {
        _values = values;
    }

    public static bool IsRect(JsonElement transform)
    {
        if (transform.ValueKind != JsonValueKind.Object) return false;
        foreach (string key in s_rectKeys)
        {
            if (transform.TryGetProperty(key, out _)) return true;
        }
        return false;
    }

    public void Apply(JsonElement element, string path, Transform transform)
    {
        if (element.ValueKind != JsonValueKind.Object) throw _values.Fault(path, "transform must be a JSON object");
        foreach (var property in element.EnumerateObject())
        {
            if (!s_keys.Contains(property)) throw _values.Fault(new JsonPath(path, property.Name), $"unknown transform key '{property.Name}'");
        }
        if (element.TryGetProperty("position", out var position)) transform.localPosition = Read<Vector3>(position, new JsonPath(path, "position"));
        if (element.TryGetProperty("rotation", out var rotation)) transform.localRotation = Read<Quaternion>(rotation, new JsonPath(path, "rotation"));
        if (element.TryGetProperty("scale", out var scale)) transform.localScale = Read<Vector3>(scale, new JsonPath(path, "scale"));
        if (transform is not RectTransform rect) return;
        if (element.TryGetProperty("anchorMin", out var anchorMin)) rect.anchorMin = Read<Vector2>(anchorMin, new JsonPath(path, "anchorMin"));
        if (element.TryGetProperty("anchorMax", out var anchorMax)) rect.anchorMax = Read<Vector2>(anchorMax, new JsonPath(path, "anchorMax"));
        if (element.TryGetProperty("pivot", out var pivot)) rect.pivot = Read<Vector2>(pivot, new JsonPath(path, "pivot"));
        if (element.TryGetProperty("sizeDelta", out var size)) rect.sizeDelta = Read<Vector2>(size, new JsonPath(path, "sizeDelta"));
        if (element.TryGetProperty("anchoredPosition", out var anchored)) rect.anchoredPosition = Read<Vector2>(anchored, new JsonPath(path, "anchoredPosition"));
    }

    private T Read<T>(JsonElement element, JsonPath path) => (T)_values.ReadValue(element, typeof(T), path, s_noReference)!;
}
