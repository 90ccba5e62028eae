using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace LuaBinding.Prepared;

/// <summary>
/// The Lua stack as a prepared C function sees it. Checks say whether an argument is of the kind a
/// parameter takes without conversion; when one is not, the function returns <see cref="Defer"/>
/// and the call goes to the general path, which converts or reports it exactly as for any class.
/// Nothing here raises a Lua error: a method's failures are raised as it returns, a getter's or
/// setter's go to the index function that called it.
/// </summary>
public readonly unsafe struct PreparedCall
{
    private readonly nint _state;
    private readonly PreparedContext _context;

    private PreparedCall(nint state, PreparedContext context)
    {
        _state = state;
        _context = context;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static PreparedCall Enter(nint state) => new(state, PreparedContext.Of(state));

    /// <summary>The number of arguments, self included.</summary>
    public int Count => NativeLua.GetTop(_state);

    public bool TrySelf<T>(out T self) where T : class
    {
        if (_context.Self(_state) is T instance)
        {
            self = instance;
            return true;
        }
        self = null!;
        return false;
    }

    /// <summary>The boxed instance of a value type, so that members run on it rather than on a copy.</summary>
    public bool TrySelfBox<T>(out object box) where T : struct
    {
        box = _context.Self(_state)!;
        return box is T;
    }

    public bool IsInteger(int index) => NativeLua.IsInteger(_state, index) != 0;

    public bool IsIntegerIn(int index, long min, long max)
    {
        if (NativeLua.IsInteger(_state, index) == 0)
            return false;
        long value = NativeLua.ToInteger(_state, index, 0);
        return value >= min && value <= max;
    }

    public bool IsNumber(int index) => NativeLua.Type(_state, index) == NativeLua.TypeNumber;

    public bool IsBoolean(int index) => NativeLua.Type(_state, index) == NativeLua.TypeBoolean;

    /// <summary>A host object of type <typeparamref name="T"/>, or nil where <typeparamref name="T"/> takes null.</summary>
    public bool TryObject<T>(int index, out T? value)
    {
        int type = NativeLua.Type(_state, index);
        if (type <= NativeLua.TypeNil)
        {
            value = default;
            return default(T) is null;
        }
        if (type == NativeLua.TypeUserData && _context.Read(_state, index) is T instance)
        {
            value = instance;
            return true;
        }
        value = default;
        return false;
    }

    public long Integer(int index) => NativeLua.ToInteger(_state, index, 0);

    public double Number(int index) => NativeLua.ToNumber(_state, index, 0);

    public bool Boolean(int index) => NativeLua.ToBoolean(_state, index) != 0;

    /// <summary>Whether the argument is a string, nil or missing, and its text (null for the others).</summary>
    public bool TryText(int index, out string? text)
    {
        int type = NativeLua.Type(_state, index);
        text = type == NativeLua.TypeString ? StringAt(index) : null;
        return type is NativeLua.TypeString or <= NativeLua.TypeNil;
    }

    private string StringAt(int index)
    {
        nuint length;
        byte* text = NativeLua.StringAt(_state, index, &length);
        return _context.Strings.Get(text, checked((int)length));
    }

    public int Return() => 0;

    public int Return(long value)
    {
        NativeLua.PushInteger(_state, value);
        return 1;
    }

    public int Return(double value)
    {
        NativeLua.PushNumber(_state, value);
        return 1;
    }

    public int Return(bool value)
    {
        NativeLua.PushBoolean(_state, value ? 1 : 0);
        return 1;
    }

    public int Return(string? value)
    {
        if (value == null)
        {
            NativeLua.PushNil(_state);
            return 1;
        }
        int length = Encoding.UTF8.GetByteCount(value);
        byte[]? rented = length > 256 ? ArrayPool<byte>.Shared.Rent(length) : null;
        Span<byte> bytes = rented ?? stackalloc byte[256];
        Encoding.UTF8.GetBytes(value, bytes);
        fixed (byte* start = bytes)
            NativeLua.PushString(_state, start, (nuint)length);
        if (rented != null)
            ArrayPool<byte>.Shared.Return(rented);
        return 1;
    }

    /// <summary>Any other value, pushed as the interpreter pushes it.</summary>
    public int ReturnObject(object? value)
    {
        _context.HostObjects.Push(_context.StateOf(_state), value);
        return 1;
    }

    /// <summary>What a getter or setter returns to hand the access to the general path.</summary>
    public int Deferred() => PreparedAccess.Deferred;

    /// <summary>What a getter or setter returns for a host exception, which the index function raises.</summary>
    public int Failed(Exception exception)
    {
        _context.Failures.PushMessage(_context.StateOf(_state), exception);
        return PreparedAccess.Failed;
    }

    /// <summary>Hands a method's call to the general path, which converts the arguments or reports them.</summary>
    public int Defer() => PreparedAccess.CallGeneral(_state);

    /// <summary>Reports a method's host exception, which is raised as the method returns.</summary>
    public int Fail(Exception exception) => PreparedAccess.RaiseLater(_state, exception);
}
