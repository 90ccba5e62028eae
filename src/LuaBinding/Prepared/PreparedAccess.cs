using System.Runtime.InteropServices;

namespace LuaBinding.Prepared;

/// <summary>
/// The index and new-index functions of a class with a prepared table, in C: a getter runs inside
/// the index call itself and a method read is one table look-up, with no Lua function between the
/// script and the host. Nothing here raises: an error goes to the guards' <c>raiseLater</c>, whose
/// hook raises it as the C function returns, once these frames are gone.
/// </summary>
/// <remarks>
/// Upvalues of both: 1 the context, 2 the metatable of the instances (nil for a class's statics),
/// 3 the members (index: name → getter as light userdata, a method's C function, or a table holding
/// one whose general member is not looked up yet; new index: name → setter), 4 the general index or
/// new-index function, and for the index 5 the Lua function that looks a method's general member up.
/// A method's C function has the same first two upvalues and its general member as the third.
/// </remarks>
internal static unsafe class PreparedAccess
{
    /// <summary>A getter or setter returns this to hand the access to the general path.</summary>
    public const int Deferred = -2;

    /// <summary>A getter or setter returns this with the failure's message pushed.</summary>
    public const int Failed = -1;

    /// <summary>The level, counted from the raising hook, of whatever called the C function.</summary>
    private const int CallerLevel = 3;

    private const int Members = 3;
    private const int General = 4;
    private const int LookUpGeneral = 5;
    private const int MethodGeneral = 3;

    public static delegate* unmanaged<nint, int> IndexFunction => &Index;

    public static delegate* unmanaged<nint, int> NewIndexFunction => &NewIndex;

    // (object, name) → the member's value
    [UnmanagedCallersOnly]
    private static int Index(nint state)
    {
        try
        {
            NativeLua.PushValue(state, 2);
            switch (NativeLua.RawGet(state, NativeLua.UpValueIndex(Members)))
            {
                case NativeLua.TypeFunction:
                    return 1;
                case NativeLua.TypeLightUserData:
                    int pushed = RunAccessor(state);
                    if (pushed != Deferred)
                        return pushed;
                    break;
                case NativeLua.TypeTable:
                    NativeLua.SetTop(state, 2);
                    return CallLua(state, LookUpGeneral, Members, General);
                default:
                    NativeLua.Pop(state, 1);
                    break;
            }
            NativeLua.SetTop(state, 2);
            return CallLua(state, General);
        }
        catch (Exception e)
        {
            return RaiseLater(state, e);
        }
    }

    // (object, name, value) → nothing
    [UnmanagedCallersOnly]
    private static int NewIndex(nint state)
    {
        try
        {
            NativeLua.PushValue(state, 2);
            if (NativeLua.RawGet(state, NativeLua.UpValueIndex(Members)) == NativeLua.TypeLightUserData
                && RunAccessor(state) != Deferred)
                return 0;
            NativeLua.SetTop(state, 3);
            CallLua(state, General);
            return 0;
        }
        catch (Exception e)
        {
            return RaiseLater(state, e);
        }
    }

    /// <summary>
    /// Runs the getter or setter on top of the stack: what it pushed, <see cref="Deferred"/>, or
    /// nothing once its failure is handed on to be raised.
    /// </summary>
    private static int RunAccessor(nint state)
    {
        var accessor = (delegate*<nint, int>)NativeLua.ToUserData(state, -1);
        NativeLua.Pop(state, 1);
        int result = accessor(state);
        return result == Failed ? RaiseLater(state) : result;
    }

    /// <summary>
    /// A method's call that its C function hands on: its general member, called protected with the
    /// arguments on the stack, whose results it returns.
    /// </summary>
    public static int CallGeneral(nint state)
    {
        int arguments = NativeLua.GetTop(state);
        NativeLua.PushValue(state, NativeLua.UpValueIndex(MethodGeneral));
        NativeLua.Rotate(state, 1, 1);
        if (NativeLua.PCall(state, arguments, -1, 0, 0, 0) != 0)
            return RaiseLater(state);
        return NativeLua.GetTop(state);
    }

    /// <summary>
    /// Calls the Lua function in upvalue <paramref name="function"/> with the given upvalues and then
    /// the arguments on the stack, protected, and leaves its one result; an error is raised later.
    /// </summary>
    private static int CallLua(nint state, int function, params ReadOnlySpan<int> upValues)
    {
        int arguments = NativeLua.GetTop(state);
        NativeLua.PushValue(state, NativeLua.UpValueIndex(function));
        foreach (int upValue in upValues)
            NativeLua.PushValue(state, NativeLua.UpValueIndex(upValue));
        for (int i = 1; i <= arguments; i++)
            NativeLua.PushValue(state, i);
        if (NativeLua.PCall(state, arguments + upValues.Length, 1, 0, 0, 0) != 0)
            return RaiseLater(state);
        return 1;
    }

    public static int RaiseLater(nint state, Exception exception)
    {
        var context = PreparedContext.Of(state);
        context.Failures.PushMessage(context.StateOf(state), exception);
        return RaiseLater(state);
    }

    /// <summary>
    /// Hands the error value on top to <c>raiseLater</c> and returns no value: the error is raised
    /// as this C function returns, at the level of its caller. A message without a position (the
    /// general path's errors name none, since their caller is this C function) gets the caller's.
    /// </summary>
    public static int RaiseLater(nint state)
    {
        PreparedContext.Of(state).PushRaiseLater(state);
        NativeLua.Rotate(state, -2, 1);
        NativeLua.PushInteger(state, CallerLevel);
        NativeLua.PushValue(state, NativeLua.UpValueIndex(1));
        NativeLua.PCall(state, 3, 0, 0, 0, 0);
        return 0;
    }
}
