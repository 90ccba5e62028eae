/*
 * Decides which public members of a class get a prepared function and returns them as
 * ClassMembers, which the generator hands to TableWriter. Collect walks instance members up the
 * base chain but takes statics from the class alone, both passes adding to the same two lists.
 * Methods are first gathered by name and then judged as a group, so one unsuitable overload keeps
 * the whole name out. Properties and fields are judged one at a time.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaBinding.Generators;

/// <summary>A method name with its overloads, all of which a prepared function can call.</summary>
internal sealed record MethodGroup(string Name, bool IsStatic, IReadOnlyList<IMethodSymbol> Overloads, bool Lenient);

/// <summary>A property or field, with the accessors a prepared function can use.</summary>
internal sealed record ValueMember(string Name, bool IsStatic, ITypeSymbol Type, bool CanGet, bool CanSet);

internal sealed record ClassMembers(IReadOnlyList<MethodGroup> Methods, IReadOnlyList<ValueMember> Values);

/// <summary>
/// The public members of a class that Lua reaches by name: its instance members with those it
/// inherits (the most derived one of each name, as reflection finds them) and its own statics.
/// Members the general path resolves in ways of its own stay out: generic methods, delegate
/// parameters, by-reference, optional and params parameters, and overloads of one argument count.
/// </summary>
internal static class MemberCollector
{
    public static ClassMembers Collect(INamedTypeSymbol type)
    {
        var methods = new List<MethodGroup>();
        var values = new List<ValueMember>();
        CollectInstance(type, methods, values);
        CollectStatic(type, methods, values);
        return new ClassMembers(methods, values);
    }

    private static void CollectInstance(INamedTypeSymbol type, List<MethodGroup> methods, List<ValueMember> values)
    {
        // Names claimed so far, whether or not the claiming member was usable: a derived property
        // of an unsupported type still hides a base property of that name.
        var seen = new HashSet<string>();
        // Holds original definitions, so that a method met through a constructed generic base
        // compares equal to its declaration.
        var overridden = new HashSet<IMethodSymbol>(SymbolEqualityComparer.Default);
        var overloads = new Dictionary<string, List<IMethodSymbol>>();
        // Goes from the most derived class upward, because the hiding and override checks rely on
        // meeting derived members first. System.Object is left out, so ToString enters only where
        // a type in the chain declares it.
        for (var level = type; level != null && level.SpecialType != SpecialType.System_Object; level = level.BaseType)
        {
            var methodNames = new HashSet<string>();
            foreach (var member in level.GetMembers().Where(m => !m.IsStatic && IsReachable(m)))
            {
                if (member is IMethodSymbol { MethodKind: MethodKind.Ordinary } method)
                {
                    // Marks the whole override chain: if C.F overrides B.F, which overrides A.F,
                    // meeting C.F marks both others, and they are skipped at their own levels.
                    for (var replaced = method.OverriddenMethod; replaced != null; replaced = replaced.OverriddenMethod)
                        overridden.Add(replaced.OriginalDefinition);
                    // A name in seen but not in overloads belongs to a more derived property or
                    // field, which hides this method. A name already in overloads passes, so
                    // F(int) here and F(int, int) in a base class form one group.
                    if (overridden.Contains(method.OriginalDefinition) || (seen.Contains(method.Name) && !overloads.ContainsKey(method.Name)))
                        continue;
                    methodNames.Add(method.Name);
                    if (!overloads.TryGetValue(method.Name, out var list))
                        overloads[method.Name] = list = new List<IMethodSymbol>();
                    list.Add(method);
                }
                else if (!methodNames.Contains(member.Name) && seen.Add(member.Name) && Value(member) is { } value)
                {
                    values.Add(value);
                }
            }
            // From here on, a base property or field with one of these names is passed over.
            seen.UnionWith(methodNames);
        }
        foreach (var pair in overloads)
        {
            // A method redeclared with "new" and the same parameters is in the list twice, so its
            // equal argument counts make Group drop the name.
            if (Group(pair.Key, isStatic: false, type.IsValueType, pair.Value) is { } group)
                methods.Add(group);
        }
    }

    private static void CollectStatic(INamedTypeSymbol type, List<MethodGroup> methods, List<ValueMember> values)
    {
        var members = type.GetMembers().Where(m => m.IsStatic && IsReachable(m)).ToList();
        foreach (var named in members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary).GroupBy(m => m.Name))
        {
            if (Group(named.Key, isStatic: true, isValueType: false, named.ToList()) is { } group)
                methods.Add(group);
        }
        // Accessors are method symbols and are filtered out first; OfType then drops the nulls
        // that Value returns.
        values.AddRange(members.Where(m => m is not IMethodSymbol).Select(Value).OfType<ValueMember>());
    }

    private static bool IsReachable(ISymbol member) =>
        member.DeclaredAccessibility == Accessibility.Public
        && !member.IsImplicitlyDeclared
        && !member.GetAttributes().Any(a => a.AttributeClass?.Name == "LuaHideAttribute");

    private static MethodGroup? Group(string name, bool isStatic, bool isValueType, List<IMethodSymbol> overloads)
    {
        // The argument count alone must identify an overload: F(int) with F(int, int) passes,
        // F(int) with F(string) does not. Void and value-returning overloads may not mix either.
        bool callable = overloads.All(IsCallable)
            && overloads.Select(m => m.Parameters.Length).Distinct().Count() == overloads.Count
            && overloads.Select(m => m.ReturnsVoid).Distinct().Count() == 1;
        if (!callable)
            return null;
        // A byte parameter (SmallInteger) makes this false, while a method without parameters
        // leaves it true. CollectStatic passes false for isValueType, so static methods of structs
        // can be lenient.
        bool lenient = !isValueType && overloads.All(m => m.Parameters.All(p => ValueKinds.IsPlain(ValueKinds.Of(p.Type))));
        return new MethodGroup(name, isStatic, overloads, lenient);
    }

    /// <summary>
    /// ReturnsVoid is tested before the return type because ValueKinds.Of maps void to Unsupported.
    /// </summary>
    private static bool IsCallable(IMethodSymbol method) =>
        !method.IsGenericMethod
        && !method.IsVararg
        && !method.ReturnsByRef
        && !method.ReturnsByRefReadonly
        && (method.ReturnsVoid || ValueKinds.Of(method.ReturnType) != ValueKind.Unsupported)
        && method.Parameters.All(p => p.RefKind == RefKind.None && !p.IsParams && !p.IsOptional
            && ValueKinds.Of(p.Type) != ValueKind.Unsupported && !ValueKinds.IsDelegate(p.Type));

    /// <summary>
    /// CollectInstance also passes in accessors, constructors and events, which end in the default
    /// case as null.
    /// </summary>
    private static ValueMember? Value(ISymbol member)
    {
        switch (member)
        {
            case IPropertySymbol { IsIndexer: false, ReturnsByRef: false, ReturnsByRefReadonly: false } property when ValueKinds.Of(property.Type) != ValueKind.Unsupported:
                bool canGet = property.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                // The setter must itself be public, so a property with a private or init-only
                // setter is read-only here. A delegate property can be read but not assigned.
                bool canSet = property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && !ValueKinds.IsDelegate(property.Type);
                return canGet || canSet ? new ValueMember(property.Name, property.IsStatic, property.Type, canGet, canSet) : null;
            case IFieldSymbol field when ValueKinds.Of(field.Type) != ValueKind.Unsupported:
                return new ValueMember(field.Name, field.IsStatic, field.Type, CanGet: true,
                    CanSet: !field.IsReadOnly && !field.IsConst && !ValueKinds.IsDelegate(field.Type));
            default:
                return null;
        }
    }
}
