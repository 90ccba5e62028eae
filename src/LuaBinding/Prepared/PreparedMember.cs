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
/// One prepared member: a C function that reads its arguments, calls the member and pushes the
/// result through <see cref="PreparedCall"/>, and never raises.
/// </summary>
/// <param name="Function">A <c>delegate* unmanaged&lt;nint, int&gt;</c>.</param>
/// <param name="ReturnsValue">Whether a method returns a value (getters always do, setters never).</param>
/// <param name="Arity">
/// The argument count, self included, of a method whose Lua guard should be of fixed arity (extra
/// arguments dropped, missing ones nil, as the general path treats that method); -1 when the
/// function checks the count itself.
/// </param>
public readonly record struct PreparedMember(string Name, PreparedMemberKind Kind, nint Function, bool ReturnsValue = true, int Arity = -1);
