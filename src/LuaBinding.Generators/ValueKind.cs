/*
 * Sorts C# types into the kinds that decide how a value crosses the Lua stack. MemberCollector
 * drops members whose types come out as Unsupported, and uses IsPlain and IsDelegate to narrow
 * what a method may take or a member may be assigned.
 */
using Microsoft.CodeAnalysis;

namespace LuaBinding.Generators;

/// <summary>How a value of a host type is read from and pushed onto the Lua stack.</summary>
internal enum ValueKind
{
    Unsupported,
    Long,
    Int,
    SmallInteger,
    Double,
    Float,
    Boolean,
    Text,
    Enum,
    HostObject,
}

internal static class ValueKinds
{
    public static ValueKind Of(ITypeSymbol type)
    {
        // These must be caught first, since they would otherwise fall through to HostObject at the
        // end.
        if (type.IsRefLikeType || type is IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol or IErrorTypeSymbol)
            return ValueKind.Unsupported;
        switch (type.SpecialType)
        {
            case SpecialType.System_Int64: return ValueKind.Long;
            case SpecialType.System_Int32: return ValueKind.Int;
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_UInt32: return ValueKind.SmallInteger;
            case SpecialType.System_Double: return ValueKind.Double;
            case SpecialType.System_Single: return ValueKind.Float;
            case SpecialType.System_Boolean: return ValueKind.Boolean;
            case SpecialType.System_String: return ValueKind.Text;
            case SpecialType.System_Void: return ValueKind.Unsupported;
        }
        // Enums have no special type of their own, so they get this far. Everything else lands in
        // HostObject, including ulong, char, decimal and nullable values such as int?.
        return type.TypeKind == TypeKind.Enum ? ValueKind.Enum : ValueKind.HostObject;
    }

    /// <summary>The kinds the general path's compiled calls take, which treat argument counts as Lua functions do.</summary>
    public static bool IsPlain(ValueKind kind) => kind is ValueKind.Long or ValueKind.Int or ValueKind.Double
        or ValueKind.Float or ValueKind.Boolean or ValueKind.Text or ValueKind.Enum;

    /// <summary>
    /// System.Delegate and System.MulticastDelegate are themselves classes, not delegate types, so
    /// TypeKind alone would miss them.
    /// </summary>
    public static bool IsDelegate(ITypeSymbol type) => type.TypeKind == TypeKind.Delegate
        || type.SpecialType is SpecialType.System_Delegate or SpecialType.System_MulticastDelegate;
}
