/*
 * Sets the pose of a Transform, and the layout of a RectTransform, from one JSON object. IsRect
 * tells from the keys alone whether the entry describes a rectangle; Apply checks the keys and
 * then sets the values. Numbers are read and faults are made by the FieldValueReader passed in.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Reads the "transform" entry of an object: a plain pose, or a rectangle layout when it has rectangle keys.</summary>
internal sealed class TransformReader
{
    /// <summary>
    /// Must stay above the two sets, since static fields are initialised in textual order. A name
    /// added here is accepted by both sets but also needs its own line in Apply.
    /// </summary>
    private static readonly string[] s_rectKeyNames = ["anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition"];
    private static readonly KeySet s_rectKeys = new(s_rectKeyNames);
    private static readonly KeySet s_keys = new(["position", "rotation", "scale", .. s_rectKeyNames]);

    private readonly FieldValueReader _values;

    public TransformReader(FieldValueReader values)
    {
        _values = values;
    }

    /// <summary>
    /// One rectangle key is enough, whatever its value. A non-object gives false here and faults in
    /// Apply.
    /// </summary>
    public static bool IsRect(JsonElement transform)
    {
        if (transform.ValueKind != JsonValueKind.Object) return false;
        foreach (var property in transform.EnumerateObject())
        {
            if (s_rectKeys.Contains(property)) return true;
        }
        return false;
    }

    public void Apply(JsonElement element, JsonPath path, Transform transform)
    {
        if (element.ValueKind != JsonValueKind.Object) throw _values.Fault(path, "transform must be a JSON object");
        var entry = path.AsEntry();
        foreach (var property in element.EnumerateObject())
        {
            // All keys are checked before any value is set, so an unknown key leaves the transform
            // untouched. Matching is case-sensitive: "Position" faults.
            if (!s_keys.Contains(property)) throw _values.Fault(entry.Key(property.Name), $"unknown transform key '{property.Name}'");
        }
        if (element.TryGetProperty("position"u8, out var position)) transform.localPosition = ReadVector3(position, entry.Key("position"));
        if (element.TryGetProperty("rotation"u8, out var rotation)) transform.localRotation = Read<Quaternion>(rotation, entry.Key("rotation"));
        if (element.TryGetProperty("scale"u8, out var scale)) transform.localScale = ReadVector3(scale, entry.Key("scale"));
        // The remaining keys exist only on a RectTransform.
        if (transform is not RectTransform rect) return;
        if (element.TryGetProperty("anchorMin"u8, out var anchorMin)) rect.anchorMin = ReadVector2(anchorMin, entry.Key("anchorMin"));
        if (element.TryGetProperty("anchorMax"u8, out var anchorMax)) rect.anchorMax = ReadVector2(anchorMax, entry.Key("anchorMax"));
        if (element.TryGetProperty("pivot"u8, out var pivot)) rect.pivot = ReadVector2(pivot, entry.Key("pivot"));
        if (element.TryGetProperty("sizeDelta"u8, out var size)) rect.sizeDelta = ReadVector2(size, entry.Key("sizeDelta"));
        if (element.TryGetProperty("anchoredPosition"u8, out var anchored)) rect.anchoredPosition = ReadVector2(anchored, entry.Key("anchoredPosition"));
    }

    // arrays, the usual form, are read without boxing; anything else takes the general path and its faults
    private Vector3 ReadVector3(JsonElement element, JsonPath path) =>
        element.ValueKind == JsonValueKind.Array ? _values.ReadVector3(element, path) : Read<Vector3>(element, path);

    private Vector2 ReadVector2(JsonElement element, JsonPath path) =>
        element.ValueKind == JsonValueKind.Array ? _values.ReadVector2(element, path) : Read<Vector2>(element, path);

    /// <summary>
    /// Used with value types only, so null faults in ReadValue before the cast. The default slot is
    /// never stored, because QueueReference rejects these types.
    /// </summary>
    private T Read<T>(JsonElement element, JsonPath path) => (T)_values.ReadValue(element, typeof(T), path, default)!;
}
