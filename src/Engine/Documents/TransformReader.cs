using System.Text.Json;

namespace Engine;

/// <summary>Reads the "transform" entry of an object: a plain pose, or a rectangle layout when it has rectangle keys.</summary>
internal sealed class TransformReader
{
    private static readonly string[] s_rectKeys = ["anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition"];
    private static readonly HashSet<string> s_keys = ["position", "rotation", "scale", .. s_rectKeys];

    private readonly FieldValueReader _values;

    public TransformReader(FieldValueReader values)
    {
        _values = values;
    }

    public static bool IsRect(JsonElement transform) =>
        transform.ValueKind == JsonValueKind.Object && s_rectKeys.Any(k => transform.TryGetProperty(k, out _));

    public void Apply(JsonElement element, string path, Transform transform)
    {
        if (element.ValueKind != JsonValueKind.Object) throw _values.Fault(path, "transform must be a JSON object");
        foreach (var property in element.EnumerateObject())
        {
            if (!s_keys.Contains(property.Name)) throw _values.Fault($"{path}.{property.Name}", $"unknown transform key '{property.Name}'");
        }
        if (element.TryGetProperty("position", out var position)) transform.localPosition = Read<Vector3>(position, $"{path}.position");
        if (element.TryGetProperty("rotation", out var rotation)) transform.localRotation = Read<Quaternion>(rotation, $"{path}.rotation");
        if (element.TryGetProperty("scale", out var scale)) transform.localScale = Read<Vector3>(scale, $"{path}.scale");
        if (transform is not RectTransform rect) return;
        if (element.TryGetProperty("anchorMin", out var anchorMin)) rect.anchorMin = Read<Vector2>(anchorMin, $"{path}.anchorMin");
        if (element.TryGetProperty("anchorMax", out var anchorMax)) rect.anchorMax = Read<Vector2>(anchorMax, $"{path}.anchorMax");
        if (element.TryGetProperty("pivot", out var pivot)) rect.pivot = Read<Vector2>(pivot, $"{path}.pivot");
        if (element.TryGetProperty("sizeDelta", out var size)) rect.sizeDelta = Read<Vector2>(size, $"{path}.sizeDelta");
        if (element.TryGetProperty("anchoredPosition", out var anchored)) rect.anchoredPosition = Read<Vector2>(anchored, $"{path}.anchoredPosition");
    }

    private T Read<T>(JsonElement element, string path) => (T)_values.ReadValue(element, typeof(T), path, _ => { })!;
}
