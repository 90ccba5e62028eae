using System.Reflection;

namespace NV;

/// <summary>One row of the options page: an operation to run or a text property to edit.</summary>
public sealed record OptionEntry(string Category, string Label, MemberInfo Member, bool Multiline = false)
{
    public bool IsAction => Member is MethodInfo;
}
