/*
 * Exposes protobuf loading, encoding, decoding and type queries to Lua scripts. Open registers the
 * C functions in a raw table and passes it to the Lua wrapper chunk, which returns the module
 * table the script sees. A call from a script enters through Guarded, which runs the body and
 * turns an exception into nil and a message. The bodies share the instance's schema and options:
 * types must be loaded before encode, decode or the field queries can find them, and options apply
 * to later decodes. Each body pushes its results and returns how many there are.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf;
using KeraLua;

namespace LuaBinding.Modules.Protobuf;

/// <summary>
/// The "pb" built-in module: protocol buffers driven by descriptor sets loaded at run time.
/// Register one instance per environment: <c>env.AddBuildin("pb", new PbModule().Open)</c>.
/// </summary>
public sealed class PbModule
{
    // The C functions never raise (a host frame must not be unwound by Lua); the iterators are
    // built here on top of the lists the C functions return.
    private const string Wrappers = """
        local raw = ...
        local M = {}
        for name, f in pairs(raw) do M[name] = f end
        local function iterate(list)
            local i = 0
            return function()
                i = i + 1
                local entry = list and list[i]
                if entry then return table.unpack(entry, 1, entry.n) end
            end
        end
        function M.types() return iterate(raw.typelist()) end
        function M.fields(type) return iterate(raw.fieldlist(type)) end
        M.typelist, M.fieldlist = nil, nil
        return M
        """;

    private readonly PbSchema _schema = new();
    private readonly PbOptions _options = new();
    /// <summary>
    /// Lua holds only a native pointer to each function, which the garbage collector cannot see.
    /// This list keeps the delegates alive; without it a later call from a script could hit a
    /// collected one.
    /// </summary>
    private readonly List<KeraLua.LuaFunction> _functions = [];

    /// <summary>The opener handed to <see cref="LuaEnv.AddBuildin"/>.</summary>
    public int Open(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        // The compiled chunk must lie below the raw table, because Call(1, 1) takes the top value
        // as the argument and the one beneath it as the function.
        state.LoadString(Wrappers, "=pb");
        state.NewTable();
        Add(state, "load", Load);
        Add(state, "loadfile", LoadFile);
        Add(state, "encode", Encode);
        Add(state, "decode", Decode);
        Add(state, "clear", Clear);
        Add(state, "typelist", TypeList);
        Add(state, "type", TypeInfo);
        Add(state, "fieldlist", FieldList);
        Add(state, "field", FieldInfo);
        Add(state, "enum", EnumValue);
        Add(state, "defaults", Defaults);
        Add(state, "option", Option);
        Add(state, "tohex", ToHex);
        Add(state, "fromhex", FromHex);
        // a plain call is safe: the wrapper chunk only builds tables
        state.Call(1, 1);
        return 1;
    }

    private void Add(KeraLua.Lua state, string name, Func<KeraLua.Lua, int> body)
    {
        KeraLua.LuaFunction function = statePointer => Guarded(KeraLua.Lua.FromIntPtr(statePointer), body);
        _functions.Add(function);
        state.PushCFunction(function);
        // The function is on top of the stack, so the raw table is at -2; SetField pops the
        // function and leaves the table in place for the next Add.
        state.SetField(-2, name);
    }

    /// <summary>Every failure becomes (nil, message): an exception must never leave a Lua C function.</summary>
    private static int Guarded(KeraLua.Lua state, Func<KeraLua.Lua, int> body)
    {
        int top = state.GetTop();
        try
        {
            return body(state);
        }
        catch (Exception e)
        {
            // Drops whatever the body had pushed before it failed, so that nil and the message
            // follow directly on the arguments.
            state.SetTop(top);
            return Failure(state, e.Message);
        }
    }

    private int Load(KeraLua.Lua state)
    {
        if (state.Type(1) != LuaType.String)
            return Failure(state, "load expects the bytes of a descriptor set");
        return LoadSchema(state, state.ToBuffer(1, false), "");
    }

    private int LoadFile(KeraLua.Lua state)
    {
        // A missing path becomes an empty one, which ReadAllBytes rejects with an
        // ArgumentException, so it is reported like an unreadable file.
        string path = state.ToString(1, false) ?? "";
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failure(state, $"cannot read '{path}': {e.Message}");
        }
        return LoadSchema(state, bytes, path + ": ");
    }

    private int LoadSchema(KeraLua.Lua state, byte[] bytes, string prefix)
    {
        try
        {
            // Bytes that fail to parse leave the schema as it was, since parsing ends before the
            // first type is added.
            _schema.Load(bytes);
        }
        catch (InvalidProtocolBufferException e)
        {
            return Failure(state, prefix + "not a descriptor set: " + e.Message);
        }
        state.PushBoolean(true);
        return 1;
    }

    private int Encode(KeraLua.Lua state)
    {
        var message = RequireMessage(state, 1);
        if (state.Type(2) != LuaType.Table)
            return Failure(state, $"encode expects a table for {message.FullName}");
        // The encoder is made per call because it is bound to the state that called, which may be
        // a coroutine's own.
        state.PushBuffer(new PbEncoder(state).Encode(message, 2));
        return 1;
    }

    private int Decode(KeraLua.Lua state)
    {
        var message = RequireMessage(state, 1);
        // Anything but a string counts as an empty message, which is valid protobuf.
        var bytes = state.Type(2) == LuaType.String ? state.ToBuffer(2, false) : [];
        if (state.Type(3) == LuaType.Table)
            state.PushCopy(3);
        else
            state.NewTable();
        try
        {
            new PbDecoder(state, _options).Decode(message, bytes, -1);
        }
        catch (InvalidProtocolBufferException e)
        {
            // The target table is still on the stack here, but Lua takes only the top two values
            // as results, so the script gets nil and the message.
            return Failure(state, $"malformed {message.FullName}: {e.Message}");
        }
        return 1;
    }

    private int Clear(KeraLua.Lua state)
    {
        // With a name only that type goes, and types nested in it stay; without one the whole
        // schema is emptied.
        if (state.Type(1) == LuaType.String)
            _schema.Remove(state.ToString(1, false));
        else
            _schema.Clear();
        return 0;
    }

    private int TypeList(KeraLua.Lua state)
    {
        var entries = _schema.Messages.Select(m => (m.FullName, m.BaseName, "message"))
            .Concat(_schema.Enums.Select(e => (e.FullName, e.BaseName, "enum")))
            .OrderBy(entry => entry.FullName, StringComparer.Ordinal)
            .ToList();
        state.CreateTable(entries.Count, 0);
        for (int i = 0; i < entries.Count; i++)
        {
            PushEntry(state, "." + entries[i].FullName, entries[i].BaseName, entries[i].Item3);
            state.RawSetInteger(-2, i + 1);
        }
        return 1;
    }

    private int TypeInfo(KeraLua.Lua state)
    {
        string name = state.ToString(1, false) ?? "";
        // Messages are tried before enums. An unknown name returns no values, not an error, so
        // scripts can use this call to test whether a type is loaded.
        if (_schema.FindMessage(name) is { } message)
            return PushAll(state, "." + message.FullName, message.BaseName, message.IsMapEntry ? "map" : "message");
        if (_schema.FindEnum(name) is { } enumType)
            return PushAll(state, "." + enumType.FullName, enumType.BaseName, "enum");
        return 0;
    }

    private int FieldList(KeraLua.Lua state)
    {
        var message = RequireMessage(state, 1);
        state.CreateTable(message.Fields.Count, 0);
        for (int i = 0; i < message.Fields.Count; i++)
        {
            PushEntry(state, FieldDescription(message.Fields[i]));
            state.RawSetInteger(-2, i + 1);
        }
        return 1;
    }

    private int FieldInfo(KeraLua.Lua state)
    {
        var message = RequireMessage(state, 1);
        // A Lua number selects by field number and anything else by name, so the string "1" is
        // looked up as a name.
        var field = state.Type(2) == LuaType.Number
            ? message.Field((int)state.ToInteger(2))
            : message.Field(state.ToString(2, false) ?? "");
        if (field == null)
            return 0;
        return PushAll(state, FieldDescription(field));
    }

    private int EnumValue(KeraLua.Lua state)
    {
        var enumType = _schema.FindEnum(state.ToString(1, false) ?? "")
            ?? throw new PbException($"no enum type '{state.ToString(1, false)}' is loaded");
        // The lookup works both ways: for an enum with B = 1, the integer 1 gives "B" and the
        // string "B" gives 1. An unknown value or name returns nothing, while an unknown enum type
        // throws.
        if (state.IsInteger(2))
        {
            string? name = enumType.Name((int)state.ToInteger(2));
            if (name == null)
                return 0;
            state.PushString(name);
            return 1;
        }
        if (enumType.Number(state.ToString(2, false) ?? "") is not { } number)
            return 0;
        state.PushInteger(number);
        return 1;
    }

    private int Defaults(KeraLua.Lua state)
    {
        var message = RequireMessage(state, 1);
        var decoder = new PbDecoder(state, _options);
        state.NewTable();
        // Repeated fields, sub-messages and members of a oneof are left out. A proto3 optional
        // field stays in, because PbField gives it a OneofIndex of -1.
        foreach (var field in message.Fields.Where(f => !f.IsRepeated && f.MessageType == null && f.OneofIndex < 0))
        {
            state.PushString(field.Name);
            decoder.PushDefault(field);
            // Expects PushDefault to have pushed exactly one value, which puts the name at -2 and
            // the table at -3.
            state.RawSet(-3);
        }
        return 1;
    }

    private int Option(KeraLua.Lua state)
    {
        string name = state.ToString(1, false) ?? "";
        if (!_options.Set(name))
            return Failure(state, $"unknown option '{name}'");
        state.PushBoolean(true);
        return 1;
    }

    private static int ToHex(KeraLua.Lua state)
    {
        var bytes = state.Type(1) == LuaType.String ? state.ToBuffer(1, false) : [];
        state.PushString(string.Join(" ", bytes.Select(b => b.ToString("X2", CultureInfo.InvariantCulture))));
        return 1;
    }

    private static int FromHex(KeraLua.Lua state)
    {
        // Whitespace is dropped so that the output of tohex can be read back: "0A FF" becomes
        // "0AFF" and then two bytes. Empty text passes the checks and gives an empty string.
        string text = new((state.ToString(1, false) ?? "").Where(c => !char.IsWhiteSpace(c)).ToArray());
        if (text.Length % 2 != 0 || !text.All(Uri.IsHexDigit))
            return Failure(state, "fromhex expects pairs of hexadecimal digits");
        state.PushBuffer(Convert.FromHexString(text));
        return 1;
    }

    /// <summary>
    /// Throws instead of returning null, so callers can use the result unchecked; Guarded passes
    /// the message on to the script.
    /// </summary>
    private PbMessage RequireMessage(KeraLua.Lua state, int index)
    {
        string name = state.Type(index) == LuaType.String ? state.ToString(index, false) : "";
        return _schema.FindMessage(name) ?? throw new PbException($"no message type '{name}' is loaded");
    }

    /// <summary>name, number, type, default, label, oneof name: what <c>field</c> returns and <c>fields</c> iterates.</summary>
    private static object?[] FieldDescription(PbField field)
    {
        string? oneof = field.OneofIndex >= 0 ? field.Owner.Oneofs[field.OneofIndex] : null;
        return [field.Name, field.Number, field.TypeLabel, field.DefaultText, field.Label, oneof];
    }

    /// <summary>
    /// The count is stored as n because entries may hold nil, where Lua's length operator is
    /// unreliable. A field without default and oneof becomes {"id", 1, "int32", nil, "optional",
    /// nil, n = 6}, and the iterators unpack up to n.
    /// </summary>
    private static void PushEntry(KeraLua.Lua state, params object?[] values)
    {
        state.CreateTable(values.Length, 1);
        for (int i = 0; i < values.Length; i++)
        {
            PushPlain(state, values[i]);
            state.RawSetInteger(-2, i + 1);
        }
        state.PushInteger(values.Length);
        state.SetField(-2, "n");
    }

    /// <summary>
    /// Returns the number of values pushed, which callers hand straight to Lua as their result
    /// count.
    /// </summary>
    private static int PushAll(KeraLua.Lua state, params object?[] values)
    {
        foreach (var value in values)
            PushPlain(state, value);
        return values.Length;
    }

    /// <summary>
    /// Handles null, int and string only; any other type fails at the cast.
    /// </summary>
    private static void PushPlain(KeraLua.Lua state, object? value)
    {
        switch (value)
        {
            case null: state.PushNil(); break;
            case int number: state.PushInteger(number); break;
            default: state.PushBuffer(Encoding.UTF8.GetBytes((string)value)); break;
        }
    }

    /// <summary>
    /// The 2 is the result count, so callers must return it at once, with nothing pushed in
    /// between.
    /// </summary>
    private static int Failure(KeraLua.Lua state, string message)
    {
        state.PushNil();
        state.PushString(message);
        return 2;
    }
}
