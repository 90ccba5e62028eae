using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>A field or property that documents set and cloning copies.</summary>
internal sealed class SerializedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public SerializedMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public SerializedMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// The members of a class that documents bind by name: public fields, fields marked
/// <see cref="SerializeFieldAttribute"/>, and public read-write properties of the class's own
/// hierarchy below <see cref="Component"/>. Names match without regard to letter case.
/// </summary>
internal static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, SerializedMember>> s_byType = new();
    private static readonly ConcurrentDictionary<Type, (byte[] Utf8Name, SerializedMember Member)[]> s_utf8ByType = new();

    public static IReadOnlyDictionary<string, SerializedMember> Of(Type type) => s_byType.GetOrAdd(type, Discover);

    /// <summary>
    /// The member a document's property names, and the name as the document spells it. A name
    /// spelled as declared, the usual case, is matched on its stored bytes without decoding it.
    /// </summary>
    public static bool TryFind(Type type, JsonProperty property, out SerializedMember member, out string name)
    {
        foreach (var (utf8Name, candidate) in s_utf8ByType.GetOrAdd(type, EncodeNames))
        {
            if (!property.NameEquals(utf8Name)) continue;
            member = candidate;
            name = candidate.Name;
            return true;
        }
        name = property.Name;
        return Of(type).TryGetValue(name, out member!);
    }

    private static (byte[], SerializedMember)[] EncodeNames(Type type) =>
        Of(type).Values.Select(member => (Encoding.UTF8.GetBytes(member.Name), member)).ToArray();

    private static IReadOnlyDictionary<string, SerializedMember> Discover(Type type)
    {
        var members = new Dictionary<string, SerializedMember>(StringComparer.OrdinalIgnoreCase);
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Object) && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var field in t.GetFields(declared))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedMemberAttribute))) continue;
                if (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute))) members.TryAdd(field.Name, new SerializedMember(field));
            }
            foreach (var property in t.GetProperties(declared))
            {
                if (property.GetMethod?.IsPublic != true || property.SetMethod?.IsPublic != true) continue;
                if (property.GetIndexParameters().Length > 0 || property.IsDefined(typeof(NonSerializedMemberAttribute))) continue;
                members.TryAdd(property.Name, new SerializedMember(property));
            }
        }
        return members;
    }
}
