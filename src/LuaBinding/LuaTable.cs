/*
 * Reads and writes a Lua table's fields from the host through the environment's Lua stack. Get and
 * Set push a helper function, this table and their operands, then run it with CallProtected; Pairs
 * instead walks the table directly with Next and returns a filled list. Each puts the stack top
 * back before returning.
 */
using KeraLua;
using LuaBinding.Values;

namespace LuaBinding;

/// <summary>A host reference to a Lua table; fields are read and written with Lua's indexing rules.</summary>
public sealed class LuaTable : LuaReference, ILuaTable
{
    internal LuaTable(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    public T? Get<T>(object key) => Get<T>(key, out _);

    public T? Get<T>(object key, out LuaType type)
    {
        ThrowIfDisposed();
        var state = _env.LuaState;
        LuaEnv.EnsureStack(state, 4);
        int baseTop = _env.BeginCall();
        _env.Helpers.PushGet();
        _env.Push(this);
        _env.Push(key);
        _env.CallProtected(baseTop, 2);
        // The result sits at baseTop + 2 because BeginCall's own slot stays below it.
        type = state.Type(baseTop + 2);
        var value = _env.ReadValue(baseTop + 2);
        state.SetTop(baseTop);
        // Converting only after the stack is restored means a failing conversion leaves no values
        // behind.
        return LuaValueConverter.To<T>(value);
    }

    public object? this[object key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public void Set(object key, object? value)
    {
        ThrowIfDisposed();
        LuaEnv.EnsureStack(_env.LuaState, 5);
        int baseTop = _env.BeginCall();
        _env.Helpers.PushSet();
        _env.Push(this);
        _env.Push(key);
        _env.Push(value);
        _env.CallProtected(baseTop, 3);
        _env.LuaState.SetTop(baseTop);
    }

    public IReadOnlyList<KeyValuePair<object, object?>> Pairs()
    {
        ThrowIfDisposed();
        var state = _env.LuaState;
        LuaEnv.EnsureStack(state, 4);
        int top = state.GetTop();
        _env.Push(this);
        var entries = new List<KeyValuePair<object, object?>>();
        state.PushNil();
        while (state.Next(top + 1))
        {
            var key = _env.ReadValue(-2)!;
            entries.Add(new(key, _env.ReadValue(-1)));
            // Drops the value but keeps the key, which Next needs to find the following entry.
            state.Pop(1);
        }
        state.SetTop(top);
        return entries;
    }
}
