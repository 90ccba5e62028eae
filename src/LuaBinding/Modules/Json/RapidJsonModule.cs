/*
 * Gives Lua scripts JSON encoding, decoding and file access through four C functions and a small
 * Lua wrapper chunk. Open must run first: it creates the marker metatables that decoding needs,
 * fills a table with the raw functions and passes it all to the chunk, whose result is the module.
 * Encoding failures travel as (false, message) and become Lua errors, while decode and load reach
 * the script unwrapped and answer (nil, message) themselves. Dump separates the two: a value that
 * cannot be encoded raises, a file that cannot be written returns nil and a message.
 */
using KeraLua;

namespace LuaBinding.Modules.Json;

/// <summary>
/// The "rapidjson" built-in module. Register one instance per environment:
/// <c>env.AddBuildin("rapidjson", new RapidJsonModule().Open)</c>.
/// </summary>
public sealed class RapidJsonModule
{
    // The C functions never raise (a host frame must not be unwound by Lua) and let no exception out;
    // failures come back as (false, message) and these wrappers turn them into errors or (nil, message) results.
    private const string Wrappers = """
        local raw, objectMeta, arrayMeta = ...
        local M = { null = raw.null, decode = raw.decode, load = raw.load }
        local function checked(ok, result)
            if not ok then error(result, 3) end
            return result
        end
        function M.encode(value, options) return checked(raw.encode(value, options)) end
        function M.dump(value, path, options)
            local ok, written, message = raw.dump(value, path, options)
            checked(ok, written)
            if not written then return nil, message end
            return true
        end
        local function marked(meta) return function(t) return setmetatable(t or {}, meta) end end
        local function is(meta) return function(t) return type(t) == "table" and getmetatable(t) == meta end end
        M.object, M.array = marked(objectMeta), marked(arrayMeta)
        M.isobject, M.isarray = is(objectMeta), is(arrayMeta)
        return M
        """;

    /// <summary>
    /// Lua holds only a native pointer to each function, which the garbage collector does not see;
    /// these fields keep the delegates alive for as long as the module object is.
    /// </summary>
    private readonly KeraLua.LuaFunction _encode;
    private readonly KeraLua.LuaFunction _decode;
    private readonly KeraLua.LuaFunction _load;
    private readonly KeraLua.LuaFunction _dump;
    private JsonMarkers? _markers;

    public RapidJsonModule()
    {
        _encode = Encode;
        _decode = Decode;
        _load = Load;
        _dump = Dump;
    }

    /// <summary>The opener handed to <see cref="LuaEnv.AddBuildin"/>.</summary>
    public int Open(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        _markers = new JsonMarkers(state);
        // The chunk stays below its three arguments, which are pushed in the order of its first
        // line: raw functions, object metatable, array metatable.
        state.LoadString(Wrappers, "=rapidjson");
        state.NewTable();
        AddFunction(state, "encode", _encode);
        AddFunction(state, "decode", _decode);
        AddFunction(state, "load", _load);
        AddFunction(state, "dump", _dump);
        JsonMarkers.PushNull(state);
        state.SetField(-2, "null");
        _markers.PushObjectMeta(state);
        _markers.PushArrayMeta(state);
        // a plain call is safe: the wrapper chunk only builds tables
        state.Call(3, 1);
        return 1;
    }

    private static void AddFunction(KeraLua.Lua state, string name, KeraLua.LuaFunction function)
    {
        state.PushCFunction(function);
        state.SetField(-2, name);
    }

    private int Encode(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        try
        {
            var json = JsonEncoder.Encode(state, 1, JsonOptions.Read(state, 2));
            state.PushBoolean(true);
            state.PushBuffer(json);
        }
        catch (Exception e)
        {
            // Lua takes the top two values as results, so anything a failed encoding left beneath
            // them is dropped.
            state.PushBoolean(false);
            state.PushString(e.Message);
        }
        return 2;
    }

    private int Decode(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        // Numbers are turned away too, since the check is on the type and not on whether Lua could
        // convert the value.
        if (state.Type(1) != LuaType.String)
            return Failure(state, "decode expects a JSON string");
        return Decoded(state, state.ToBuffer(1, false), "");
    }

    private int Load(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        // A missing path becomes an empty one, which ReadAllBytes rejects with an
        // ArgumentException, so the script gets nil and a message.
        string path = state.ToString(1, false) ?? "";
        byte[] json;
        try
        {
            json = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failure(state, $"cannot read '{path}': {e.Message}");
        }
        return Decoded(state, json, path + ": ");
    }

    private int Dump(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        string path = state.ToString(2, false) ?? "";
        byte[] json;
        try
        {
            json = JsonEncoder.Encode(state, 1, JsonOptions.Read(state, 3));
        }
        catch (Exception e)
        {
            state.PushBoolean(false);
            state.PushString(e.Message);
            return 2;
        }
        // This first true says only that encoding worked; the outcome of the write follows it,
        // giving (true, true) or (true, false, message).
        state.PushBoolean(true);
        if (WriteReplacing(path, json) is { } error)
        {
            state.PushBoolean(false);
            state.PushString(error);
            return 3;
        }
        state.PushBoolean(true);
        return 2;
    }

    /// <summary>Writes beside the target and then replaces it, so a failed write leaves the old file intact.</summary>
    private static string? WriteReplacing(string path, byte[] content)
    {
        string temporary = path + ".tmp";
        try
        {
            File.WriteAllBytes(temporary, content);
            // An empty path gets as far as this line: the content lands in .tmp, the move rejects
            // the empty target and the catch deletes .tmp again.
            File.Move(temporary, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(temporary);
            return $"cannot write '{path}': {e.Message}";
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // the write error is what the script needs to hear about
        }
    }

    private int Decoded(KeraLua.Lua state, byte[] json, string prefix)
    {
        // TryDecode returns null on success, and the single result is then the decoded value it
        // left on the stack; _markers is set only by Open.
        string? error = JsonDecoder.TryDecode(state, _markers!, json);
        return error == null ? 1 : Failure(state, prefix + error);
    }

    private static int Failure(KeraLua.Lua state, string message)
    {
        state.PushNil();
        state.PushString(message);
        return 2;
    }
}
