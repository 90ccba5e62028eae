using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Converts JSON values into the types of component members: numbers, booleans, strings, enums
/// (by name or number), vectors and quaternions as arrays, colours as "#RRGGBB[AA]" or arrays,
/// rectangles, arrays and lists, nested plain objects, references by id (<c>{"ref": 3}</c>) and
/// assets by path (<c>{"asset": "Assets/Game/a.png"}</c>).
/// </summary>
internal sealed class FieldValueReader
{
    private static readonly Action<object> s_noReference = _ => { };

    private readonly string _documentPath;
    private readonly IAssetResolver? _assets;
    private readonly List<PendingReference> _references;

    public FieldValueReader(string documentPath, IAssetResolver? assets, List<PendingReference> references)
    {
        _documentPath = documentPath;
        _assets = assets;
        _references = references;
    }

    public void ReadMembers(JsonElement fields, string path, object target)
    {
        var members = SerializedMembers.Of(target.GetType());
        foreach (var property in fields.EnumerateObject())
        {
            var memberPath = new JsonPath(path, property.Name);
            if (!members.TryGetValue(property.Name, out var member))
                throw Fault(memberPath, $"{target.GetType().Name} has no field '{property.Name}'");
            if (IsReference(property.Value)) QueueMemberReference(property.Value, memberPath, member, target);
            else Assign(member, target, ReadValue(property.Value, member.Type, memberPath, s_noReference), memberPath);
        }
    }

    /// <summary>A property that refuses the value (out of its range) is a fault of the document, not of the reader.</summary>
    private void Assign(SerializedMember member, object target, object? value, JsonPath path)
    {
        try
        {
            member.Set(target, value);
        }
        catch (System.Reflection.TargetInvocationException refused) when (refused.InnerException is ArgumentException argument)
        {
            throw Fault(path, argument.Message);
        }
    }

    /// <summary>Reads a value; a reference by id is handed to <paramref name="assignLater"/> once resolved.</summary>
    public object? ReadValue(JsonElement element, Type type, JsonPath path, Action<object> assignLater)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw Fault(path, $"null is not a {type.Name}");
            return null;
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (IsReference(element)) return QueueReference(element, type, path, assignLater);
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty("asset", out var asset)) return ResolveAsset(asset, type, path);

        if (type == typeof(string)) return ReadString(element, path);
        if (type == typeof(bool)) return ReadBool(element, path);
        if (type.IsEnum) return ReadEnum(element, type, path);
        if (type == typeof(float)) return (float)ReadNumber(element, path);
        if (type.IsPrimitive || type == typeof(decimal)) return Convert.ChangeType(ReadNumber(element, path), type, CultureInfo.InvariantCulture);
        if (type == typeof(Vector2)) return ReadFloats(element, path, 2, 2) is var v2 ? new Vector2(v2[0], v2[1]) : default;
        if (type == typeof(Vector3)) return ReadFloats(element, path, 2, 3) is var v3 ? new Vector3(v3[0], v3[1], v3.Length > 2 ? v3[2] : 0) : default;
        if (type == typeof(Vector4)) return ReadFloats(element, path, 4, 4) is var v4 ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : default;
        if (type == typeof(Rect)) return ReadFloats(element, path, 4, 4) is var r ? new Rect(r[0], r[1], r[2], r[3]) : default;
        if (type == typeof(UI.RectOffset)) return ReadFloats(element, path, 4, 4) is var o ? new UI.RectOffset(Pixels(o[0]), Pixels(o[1]), Pixels(o[2]), Pixels(o[3])) : null;
        if (type == typeof(Quaternion)) return ReadRotation(element, path);
        if (type == typeof(Color)) return ReadColor(element, path);
        if (type.IsArray) return ReadArray(element, type.GetElementType()!, path.ToString());
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(element, type, path.ToString());
        if (typeof(Object).IsAssignableFrom(type)) throw Fault(path, $"a {type.Name} is given as {{\"ref\": id}} or {{\"asset\": \"path\"}}");
        return ReadPlainObject(element, type, path.ToString());
    }

    public string ReadString(JsonElement element, JsonPath path) =>
        element.ValueKind == JsonValueKind.String ? element.GetString()! : throw Fault(path, $"expected a string, found {Describe(element)}");

    public bool ReadBool(JsonElement element, JsonPath path) => element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fault(path, $"expected true or false, found {Describe(element)}"),
    };

    public double ReadNumber(JsonElement element, JsonPath path) =>
        element.ValueKind == JsonValueKind.Number ? element.GetDouble() : throw Fault(path, $"expected a number, found {Describe(element)}");

    public DocumentException Fault(JsonPath path, string detail) => new(_documentPath, path.ToString(), detail);

    private static bool IsReference(JsonElement element) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty("ref", out _);

    private void QueueMemberReference(JsonElement element, JsonPath path, SerializedMember member, object target) =>
        ReadValue(element, member.Type, path, resolved => Assign(member, target, resolved, path));

    private object? QueueReference(JsonElement element, Type type, JsonPath path, Action<object> assignLater)
    {
        if (!typeof(Object).IsAssignableFrom(type)) throw Fault(path, $"a {type.Name} cannot hold a reference");
        var idElement = element.GetProperty("ref");
        long id = (long)(idElement.ValueKind == JsonValueKind.Number ? idElement.GetDouble() : ReadNumber(idElement, new JsonPath(path.ToString(), "ref")));
        _references.Add(new PendingReference(id, type, path, assignLater));
        return null;
    }

    private object ResolveAsset(JsonElement asset, Type type, JsonPath path)
    {
        string assetPath = ReadString(asset, new JsonPath(path.ToString(), "asset"));
        if (_assets is null) throw Fault(path, $"asset '{assetPath}' cannot be loaded here: no asset source is set");
        return _assets.Resolve(assetPath, type) ?? throw Fault(path, $"missing asset '{assetPath}' ({type.Name})");
    }

    private object ReadEnum(JsonElement element, Type type, JsonPath path)
    {
        if (element.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, element.GetInt64());
        string name = ReadString(element, path);
        return Enum.TryParse(type, name, ignoreCase: true, out var value)
            ? value!
            : throw Fault(path, $"'{name}' is not one of {type.Name}: {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>A padding in whole units, kept to a sane range whatever the document says.</summary>
    private static int Pixels(float value) => (int)Math.Clamp(value, -100_000f, 100_000f);

    private float[] ReadFloats(JsonElement element, JsonPath path, int min, int max)
    {
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() < min || element.GetArrayLength() > max)
            throw Fault(path, min == max ? $"expected an array of {min} numbers" : $"expected an array of {min} to {max} numbers");
        var values = new float[element.GetArrayLength()];
        int i = 0;
        foreach (var item in element.EnumerateArray())
        {
            values[i] = (float)(item.ValueKind == JsonValueKind.Number ? item.GetDouble() : ReadNumber(item, new JsonPath(path.ToString(), i)));
            i++;
        }
        return values;
    }

    private Quaternion ReadRotation(JsonElement element, JsonPath path)
    {
        var values = ReadFloats(element, path, 3, 4);
        return values.Length == 3 ? Quaternion.Euler(values[0], values[1], values[2]) : new Quaternion(values[0], values[1], values[2], values[3]);
    }

    private Color ReadColor(JsonElement element, JsonPath path)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            string text = element.GetString()!;
            return Color.TryParseHtml(text, out var color) ? color : throw Fault(path, $"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        var c = ReadFloats(element, path, 3, 4);
        return new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1);
    }

    private Array ReadArray(JsonElement element, Type elementType, string path)
    {
        CheckArray(element, path);
        var array = Array.CreateInstance(elementType, element.GetArrayLength());
        int i = 0;
        foreach (var item in element.EnumerateArray())
        {
            int index = i++;
            array.SetValue(ReadValue(item, elementType, new JsonPath(path, index), resolved => array.SetValue(resolved, index)), index);
        }
        return array;
    }

    private IList ReadList(JsonElement element, Type listType, string path)
    {
        CheckArray(element, path);
        var list = (IList)Activator.CreateInstance(listType)!;
        var elementType = listType.GetGenericArguments()[0];
        int i = 0;
        foreach (var item in element.EnumerateArray())
        {
            int index = i++;
            list.Add(ReadValue(item, elementType, new JsonPath(path, index), resolved => list[index] = resolved));
        }
        return list;
    }

    private void CheckArray(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Array) throw Fault(path, $"expected an array, found {Describe(element)}");
    }

    private object ReadPlainObject(JsonElement element, Type type, string path)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Fault(path, $"expected an object for {type.Name}, found {Describe(element)}");
        if (type.IsAbstract || type.IsInterface || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null))
            throw Fault(path, $"{type.Name} cannot be read from a document");
        var target = Activator.CreateInstance(type)!;
        ReadMembers(element, path, target);
        return target;
    }

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{element.GetString()}\"",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the boolean {element.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };
}
