namespace LuaBinding.Prepared;

public enum PreparedMemberKind
{
    Method,
    StaticMethod,
    Getter,
    StaticGetter,
    Setter,
    StaticSetter,
}

/// <summary>
/// One prepared member. A method is a C function (<c>delegate* unmanaged&lt;nint, int&gt;</c>) that
/// Lua calls directly; a getter or setter is a <c>delegate*&lt;nint, int&gt;</c> that the binding's
/// index functions call, returning the values it pushed or <see cref="PreparedCall.Deferred"/> or
/// <see cref="PreparedCall.Failed"/>. None of them raises.
/// </summary>
public readonly record struct PreparedMember(string Name, PreparedMemberKind Kind, nint Function);
