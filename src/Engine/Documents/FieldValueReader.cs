/*
 * Turns the JSON of a document into member values by reflection. ReadMembers finds each property's
 * member through SerializedMembers and hands its value to ReadValue, which picks a reader by the
 * target type; arrays, lists and plain objects call back into ReadValue or ReadMembers, so nesting
 * is plain recursion. A {"ref": id} may name an object not yet read, so it goes to
 * PendingReferences with a ReferenceSlot, and the public Assign stores the object once it is
 * resolved. Values that the readers reject are thrown as a DocumentException built by Fault from
 * the document path and the JSON path.
 */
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
    private readonly string _documentPath;
    /// <summary>
    /// Null is allowed until a value names an asset; ResolveAsset then faults.
    /// </summary>
    private readonly IAssetResolver? _assets;
    /// <summary>
    /// Must be built on the root of the same document that is read here, since PathOf finds a
    /// reference by walking down from that root.
    /// </summary>
    private readonly PendingReferences _references;

    public FieldValueReader(string documentPath, IAssetResolver? assets, PendingReferences references)
    {
        _documentPath = documentPath;
        _assets = assets;
        _references = references;
    }

    /// <summary>
    /// Sets members in document order, each as soon as it is read, so a fault leaves the earlier
    /// ones set. A plain value whose name occurs twice is set twice and the later one stands.
    /// Members the document leaves out keep what the target already had.
    /// </summary>
    public void ReadMembers(JsonElement fields, JsonPath path, object target)
    {
        var entry = path.AsEntry();
        foreach (var property in fields.EnumerateObject())
        {
            if (!SerializedMembers.TryFind(target.GetType(), property, out var member, out string key))
                throw Fault(entry.Key(key), $"{target.GetType().Name} has no field '{key}'");
            var memberPath = entry.Key(key);
            var slot = new ReferenceSlot(target, member, -1);
            // References are queued here rather than through ReadValue, whose null placeholder
            // would be assigned and overwrite the member's current value.
            if (IsReference(property.Value)) QueueReference(property.Value, Nullable.GetUnderlyingType(member.Type) ?? member.Type, memberPath, slot);
            else Assign(member, target, ReadValue(property.Value, member.Type, memberPath, slot), memberPath);
        }
    }

    /// <summary>Stores a resolved reference where it was read.</summary>
    public void Assign(in PendingReference reference, object resolved)
    {
        var slot = reference.Slot;
        // A slot without a member is an item of an array or list; both take the non-generic IList
        // indexer, and the null stored while reading already holds the place at Index. The path is
        // searched for only when the member refuses the object.
        if (slot.Member is null) ((IList)slot.Owner)[slot.Index] = resolved;
        else if (Refusal(slot.Member, slot.Owner, resolved) is { } refusal) throw Fault(_references.PathOf(reference), refusal);
    }

    private void Assign(SerializedMember member, object target, object? value, JsonPath path)
    {
        if (Refusal(member, target, value) is { } refusal) throw Fault(path, refusal);
    }

    /// <summary>
    /// Sets the member; a property that refuses the value (out of its range) or cannot take it on
    /// the object as the document built it is a fault of the document, not of the reader.
    /// </summary>
    private static string? Refusal(SerializedMember member, object target, object? value)
    {
        // Reflection wraps what a property setter throws in TargetInvocationException, so the real
        // cause is the inner exception. An ArgumentException, which includes out-of-range errors,
        // already explains the refusal and its message is used alone; other causes get the type
        // and member name in front.
        try
        {
            member.Set(target, value);
            return null;
        }
        catch (System.Reflection.TargetInvocationException refused) when (refused.InnerException is ArgumentException argument)
        {
            return argument.Message;
        }
        catch (System.Reflection.TargetInvocationException refused) when (refused.InnerException is { } failure)
        {
            return $"{target.GetType().Name}.{member.Name} cannot be set here ({failure.Message})";
        }
    }

    /// <summary>Reads a value; a reference by id is stored in <paramref name="slot"/> once resolved.</summary>
    public object? ReadValue(JsonElement element, Type type, JsonPath path, ReferenceSlot slot)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and Nullable<T> only: it is accepted for int? and faults
            // for int.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw Fault(path, $"null is not a {type.Name}");
            return null;
        }
        // From here int? is read as int; reflection accepts the boxed int for an int? member.
        type = Nullable.GetUnderlyingType(type) ?? type;
        // The two object forms are tested before the target type, because ReadPlainObject would
        // otherwise take "ref" and "asset" for member names. With both keys present, "ref" wins.
        if (IsReference(element)) return QueueReference(element, type, path, slot);
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty("asset"u8, out var asset)) return ResolveAsset(asset, type, path);

        if (type == typeof(string)) return ReadString(element, path);
        if (type == typeof(bool)) return ReadBool(element, path);
        if (type.IsEnum) return ReadEnum(element, type, path);
        // Must stay ahead of the IsPrimitive test, which float also passes. The cast does not
        // throw: 1e39 becomes infinity.
        if (type == typeof(float)) return (float)ReadNumber(element, path);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadPrimitive(element, type, path);
        if (type == typeof(Vector2)) return ReadVector2(element, path);
        if (type == typeof(Vector3)) return ReadVector3(element, path);
        // The var pattern always matches and serves only to name the tuple inside the expression,
        // so the branch after the colon is not taken. The same holds for the two lines below.
        if (type == typeof(Vector4)) return ReadFour(element, path) is var v4 ? new Vector4(v4.A, v4.B, v4.C, v4.D) : default;
        if (type == typeof(Rect)) return ReadFour(element, path) is var r ? new Rect(r.A, r.B, r.C, r.D) : default;
        if (type == typeof(UI.RectOffset)) return ReadFour(element, path) is var o ? new UI.RectOffset(Pixels(o.A), Pixels(o.B), Pixels(o.C), Pixels(o.D)) : null;
        if (type == typeof(Quaternion)) return ReadRotation(element, path);
        if (type == typeof(Color)) return ReadColor(element, path);
        if (type.IsArray) return ReadArray(element, type.GetElementType()!, path);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(element, type, path);
        // Without this stop, such a type with a public parameterless constructor would be created
        // inline by ReadPlainObject instead of being shared by id or path.
        if (typeof(Object).IsAssignableFrom(type)) throw Fault(path, $"a {type.Name} is given as {{\"ref\": id}} or {{\"asset\": \"path\"}}");
        return ReadPlainObject(element, type, path);
    }

    /// <summary>A vector given as an array of two numbers.</summary>
    public Vector2 ReadVector2(JsonElement element, JsonPath path)
    {
        Span<float> v = stackalloc float[2];
        ReadFloats(element, path, 2, 2, v);
        return new Vector2(v[0], v[1]);
    }

    /// <summary>A vector given as an array of two or three numbers; z is 0 when left out.</summary>
    public Vector3 ReadVector3(JsonElement element, JsonPath path)
    {
        Span<float> v = stackalloc float[3];
        int count = ReadFloats(element, path, 2, 3, v);
        // The count decides, so [1, 2] gives (1, 2, 0).
        return new Vector3(v[0], v[1], count > 2 ? v[2] : 0);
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

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in throw expressions.
    /// The path text is joined only here, when a fault is certain.
    /// </summary>
    public DocumentException Fault(JsonPath path, string detail) => Fault(path.ToString(), detail);

    public DocumentException Fault(string path, string detail) => new(_documentPath, path, detail);

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object. The value
    /// of "ref" is not looked at, so {"ref": "a"} counts as a reference and faults later in
    /// QueueReference.
    /// </summary>
    private static bool IsReference(JsonElement element) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty("ref"u8, out _);

    private object? QueueReference(JsonElement element, Type type, JsonPath path, ReferenceSlot slot)
    {
        if (!typeof(Object).IsAssignableFrom(type)) throw Fault(path, $"a {type.Name} cannot hold a reference");
        var idElement = element.GetProperty("ref"u8);
        // The path, which allocates an entry, is built only for a value that is not a number, and
        // ReadNumber then always faults. The cast drops any fraction.
        long id = (long)(idElement.ValueKind == JsonValueKind.Number ? idElement.GetDouble() : ReadNumber(idElement, path.AsEntry().Key("ref")));
        // The whole {"ref": id} element is kept, not just the id, so PathOf ends at the member or
        // item holding it.
        _references.Add(new PendingReference(id, type, element, slot));
        // Null is the placeholder that an array or list stores until the reference is assigned.
        return null;
    }

    private object ResolveAsset(JsonElement asset, Type type, JsonPath path)
    {
        string assetPath = ReadString(asset, path.AsEntry().Key("asset"));
        if (_assets is null) throw Fault(path, $"asset '{assetPath}' cannot be loaded here: no asset source is set");
        // A resolver that answers null becomes a fault here, so callers always get an object.
        return _assets.Resolve(assetPath, type) ?? throw Fault(path, $"missing asset '{assetPath}' ({type.Name})");
    }

    private object ReadPrimitive(JsonElement element, Type type, JsonPath path)
    {
        double number = ReadNumber(element, path);
        try
        {
            // Converting from double rounds to the nearest whole number, halves to even: 2.5
            // becomes 2 and 3.5 becomes 4 for an int. A value out of range, such as 300 for a
            // byte, overflows and is reported as a fault.
            return Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fault(path, $"{element.GetRawText()} does not fit a {type.Name}");
        }
    }

    private object ReadEnum(JsonElement element, Type type, JsonPath path)
    {
        // A number must be whole, so 1.5 faults, but it need not match a declared name. Text is
        // matched without regard to case, and a failure lists the valid names.
        if (element.ValueKind == JsonValueKind.Number)
            return element.TryGetInt64(out long number) ? Enum.ToObject(type, number) : throw Fault(path, $"{element.GetRawText()} is not a whole number of {type.Name}");
        string name = ReadString(element, path);
        return Enum.TryParse(type, name, ignoreCase: true, out var value)
            ? value!
            : throw Fault(path, $"'{name}' is not one of {type.Name}: {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>A padding in whole units, kept to a sane range whatever the document says.</summary>
    private static int Pixels(float value) => (int)Math.Clamp(value, -100_000f, 100_000f);

    /// <summary>Reads an array of <paramref name="min"/> to <paramref name="max"/> numbers into <paramref name="values"/>; returns how many there are.</summary>
    private int ReadFloats(JsonElement element, JsonPath path, int min, int max, Span<float> values)
    {
        // The length is checked before anything is written, so values needs room for max items and
        // no more.
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() < min || element.GetArrayLength() > max)
            throw Fault(path, min == max ? $"expected an array of {min} numbers" : $"expected an array of {min} to {max} numbers");
        int i = 0;
        foreach (var item in element.EnumerateArray())
        {
            values[i] = (float)(item.ValueKind == JsonValueKind.Number ? item.GetDouble() : ReadNumber(item, path.AsEntry().Item(i)));
            i++;
        }
        return i;
    }

    private (float A, float B, float C, float D) ReadFour(JsonElement element, JsonPath path)
    {
        Span<float> v = stackalloc float[4];
        ReadFloats(element, path, 4, 4, v);
        return (v[0], v[1], v[2], v[3]);
    }

    private Quaternion ReadRotation(JsonElement element, JsonPath path)
    {
        Span<float> v = stackalloc float[4];
        int count = ReadFloats(element, path, 3, 4, v);
        // Three numbers are Euler angles; four are the quaternion's components, passed on in the
        // order given.
        return count == 3 ? Quaternion.Euler(v[0], v[1], v[2]) : new Quaternion(v[0], v[1], v[2], v[3]);
    }

    private Color ReadColor(JsonElement element, JsonPath path)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            string text = element.GetString()!;
            return Color.TryParseHtml(text, out var color) ? color : throw Fault(path, $"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        Span<float> c = stackalloc float[4];
        int count = ReadFloats(element, path, 3, 4, c);
        // Alpha is 1 when left out, so [1, 0, 0] is opaque red.
        return new Color(c[0], c[1], c[2], count > 3 ? c[3] : 1);
    }

    private Array ReadArray(JsonElement element, Type elementType, JsonPath path)
    {
        CheckArray(element, path);
        // Created at full length before its items are read, because each item's slot must point at
        // the final array.
        var array = Array.CreateInstance(elementType, element.GetArrayLength());
        var entry = path.AsEntry();
        int index = 0;
        foreach (var item in element.EnumerateArray())
        {
            array.SetValue(ReadValue(item, elementType, entry.Item(index), new ReferenceSlot(array, null, index)), index);
            index++;
        }
        return array;
    }

    private IList ReadList(JsonElement element, Type listType, JsonPath path)
    {
        CheckArray(element, path);
        var list = (IList)Activator.CreateInstance(listType)!;
        var elementType = listType.GetGenericArguments()[0];
        var entry = path.AsEntry();
        int index = 0;
        foreach (var item in element.EnumerateArray())
        {
            // The list starts empty and gains one entry per item, null placeholders included, so
            // index is also the position a later reference is written to.
            list.Add(ReadValue(item, elementType, entry.Item(index), new ReferenceSlot(list, null, index)));
            index++;
        }
        return list;
    }

    private void CheckArray(JsonElement element, JsonPath path)
    {
        // Checked first because GetArrayLength and EnumerateArray throw their own exceptions on
        // other kinds, without a document path.
        if (element.ValueKind != JsonValueKind.Array) throw Fault(path, $"expected an array, found {Describe(element)}");
    }

    private object ReadPlainObject(JsonElement element, Type type, JsonPath path)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Fault(path, $"expected an object for {type.Name}, found {Describe(element)}");
        // Structs pass without a declared constructor, since Activator can create their default
        // value. Classes need a public parameterless one.
        if (type.IsAbstract || type.IsInterface || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null))
            throw Fault(path, $"{type.Name} cannot be read from a document");
        // A struct is boxed here, and ReadMembers sets its members inside that same box.
        var target = Activator.CreateInstance(type)!;
        ReadMembers(element, path, target);
        return target;
    }

    /// <summary>
    /// Numbers are quoted as the document spells them, so 1e3 is not shown as 1000.
    /// </summary>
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

/// <summary>Where a reference read from a document goes once resolved: the member <see cref="Member"/> of <see cref="Owner"/>, or else item <see cref="Index"/> of the array or list <see cref="Owner"/>.</summary>
internal readonly record struct ReferenceSlot(object Owner, SerializedMember? Member, int Index);
