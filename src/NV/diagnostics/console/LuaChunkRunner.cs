using System.Text;

namespace NV;

/// <summary>
/// Runs a chunk typed by a tester the way an interactive prompt does: as an expression first
/// (so "1 + 2" gives 3), else as statements; results and what the chunk prints come back as
/// text, and an error comes back with its Lua traceback. A chunk that runs away (a loop typed by
/// mistake) is stopped by the Lua environment's watchdog like any other call into Lua.
/// </summary>
public static class LuaChunkRunner
{
    public const string ChunkName = "console";

    private const string Runner = """
        local source = ...
        local trace = debug and debug.traceback or tostring
        local f, err = load("return " .. source, "=console", "t")
        if not f then f, err = load(source, "=console", "t") end
        if not f then return false, err end
        local printed, hostPrint = {}, print
        print = function(...)
          local parts = table.pack(...)
          for i = 1, parts.n do parts[i] = tostring(parts[i]) end
          printed[#printed + 1] = table.concat(parts, "\t", 1, parts.n)
        end
        local results = table.pack(xpcall(f, trace))
        print = hostPrint
        local shown = {}
        for i = 2, results.n do shown[#shown + 1] = tostring(results[i]) end
        local text = table.concat(shown, "\t")
        if #printed > 0 then text = table.concat(printed, "\n") .. (#shown > 0 and "\n" .. text or "") end
        return results[1], text
        """;

    /// <summary>Whether the chunk ran, and its output or error.</summary>
    public static (bool Ok, string Text) Run(string chunk)
    {
        if (RuntimeRef.LuaEnv is not LuaBinding.LuaEnv lua) return (false, "No Lua environment: the game's Lua manager is not running");
        try
        {
            var results = lua.DoString("return (function(...) " + Runner + " end)(" + Quote(chunk) + ")", ChunkName);
            return (results is [true, ..], results is [_, string text, ..] ? text : "");
        }
        catch (LuaBinding.LuaScriptException failure)
        {
            // Errors the prompt cannot catch itself, such as the watchdog stopping a runaway chunk.
            return (false, failure.Message + "\n" + failure.Traceback);
        }
    }

    /// <summary>A Lua string literal of any text: bytes outside plain ASCII become decimal escapes.</summary>
    public static string Quote(string text)
    {
        var quoted = new StringBuilder("\"");
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b is >= 0x20 and < 0x7F && b != '"' && b != '\\') quoted.Append((char)b);
            else quoted.Append('\\').Append(b.ToString("D3"));
        }
        return quoted.Append('"').ToString();
    }
}
