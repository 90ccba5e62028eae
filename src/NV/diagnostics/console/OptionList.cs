using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Reflection;

namespace NV;

/// <summary>
/// Reads an options page from a class: its public parameterless operations and its public text
/// properties that carry a <see cref="CategoryAttribute"/>, labelled by their
/// <see cref="DisplayNameAttribute"/>; a property marked as multi-line text gets a field of several lines. Operations come first, then properties, each in the
/// order they are declared; categories keep the order in which they first appear.
/// </summary>
public static class OptionList
{
    public static IReadOnlyList<OptionEntry> Of(Type type)
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var operations = type.GetMethods(Declared).Where(m => !m.IsSpecialName && m.GetParameters().Length == 0 && m.ReturnType == typeof(void));
        var properties = type.GetProperties(Declared).Where(p => p.PropertyType == typeof(string) && p.CanRead && p.CanWrite);
        return operations.OrderBy(m => m.MetadataToken).Cast<MemberInfo>()
            .Concat(properties.OrderBy(p => p.MetadataToken))
            .Select(Entry)
            .OfType<OptionEntry>()
            .ToList();
    }

    public static IEnumerable<IGrouping<string, OptionEntry>> Grouped(IReadOnlyList<OptionEntry> entries) =>
        entries.GroupBy(e => e.Category);

    private static OptionEntry? Entry(MemberInfo member)
    {
        if (member.GetCustomAttribute<CategoryAttribute>() is not { } category) return null;
        string label = member.GetCustomAttribute<DisplayNameAttribute>()?.DisplayName ?? member.Name;
        bool multiline = member.GetCustomAttribute<DataTypeAttribute>()?.DataType == DataType.MultilineText;
        return new OptionEntry(category.Category, label, member, multiline);
    }
}
