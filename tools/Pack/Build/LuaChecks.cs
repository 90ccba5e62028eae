using KeraLua;

namespace Pack;

/// <summary>
/// Compiles scripts without running them, and runs the configuration script to read the options
/// the build needs. The configuration runs in a sandbox: only the pure libraries (no os, io,
/// package, debug, load or host classes), its own pieces for require, an instruction budget and
/// a memory limit, so that a game folder cannot make the builder touch the machine, loop forever
/// or take all its memory.
/// </summary>
internal sealed class LuaChecks : IDisposable
{
    public const long InstructionBudget = 50_000_000;
    public const long MemoryLimitBytes = 256L * 1024 * 1024;

    // Runs as a Lua function with (source, chunk name, modules, budget). The budget hook is a Lua
    // function, so the error it raises never unwinds through host frames; once spent it fires on
    // every instruction, so a script that catches the error still cannot go on.
    private const string Sandbox = """
        local source, name, modules, budget = ...
        local function copy(library)
            local result = {}
            for key, value in pairs(library) do result[key] = value end
            return result
        end
        local env = {
            assert = assert, error = error, ipairs = ipairs, next = next, pairs = pairs, pcall = pcall,
            select = select, tonumber = tonumber, tostring = tostring, type = type, xpcall = xpcall,
            rawequal = rawequal, rawget = rawget, rawlen = rawlen, rawset = rawset,
            getmetatable = getmetatable, setmetatable = setmetatable, print = function() end,
            string = copy(string), table = copy(table), math = copy(math), utf8 = copy(utf8), coroutine = copy(coroutine),
        }
        env._G = env
        local loaded = {}
        function env.require(module)
            local key = string.lower(tostring(module))
            if loaded[key] == nil then
                local text = modules[key] or error("module '" .. tostring(module) .. "' is not a script of KelConfig/", 2)
                loaded[key] = assert(load(text, "@" .. module, "t", env))(module) or true
            end
            return loaded[key]
        end
        local sethook = debug.sethook
        sethook(function()
            sethook(function() error("ran past its budget of " .. budget .. " instructions (an endless loop?)", 2) end, "", 1)
            error("ran past its budget of " .. budget .. " instructions (an endless loop?)", 2)
        end, "", budget)
        local result = assert(load(source, "@" .. name, "t", env))()
        sethook()
        return result
        """;

    private readonly Lua _lua = new(openLibs: false);

    /// <exception cref="BuildException">The script does not compile; the message carries Lua's line and reason.</exception>
    public void Compile(StagedAsset script)
    {
        int top = _lua.GetTop();
        var status = _lua.LoadBuffer(script.Data, "@" + script.SourceFile, "t");
        string message = status == LuaStatus.OK ? "" : _lua.ToString(-1, false);
        _lua.SetTop(top);
        if (status != LuaStatus.OK) throw new BuildException(script.SourceFile, "Lua syntax error: " + message);
    }

    /// <summary>
    /// Runs the configuration script and returns its "SecurityAssetBundles" pieces; an absent key
    /// gives the single empty piece, which the client's rule holds by every bundle.
    /// </summary>
    /// <param name="modules">The other configuration scripts by lower-case module name, for require.</param>
    public string[] SecurityPieces(StagedAsset config, IReadOnlyDictionary<string, byte[]> modules)
    {
        var memory = new LuaMemoryLimit(MemoryLimitBytes);
        using var lua = new Lua(memory.Allocator, IntPtr.Zero);
        lua.OpenLibs();
        if (lua.LoadString(Sandbox, "=sandbox") != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1, false));
        lua.PushBuffer(config.Data);
        lua.PushString(config.SourceFile);
        lua.NewTable();
        foreach (var (name, data) in modules)
        {
            lua.PushBuffer(data);
            lua.SetField(-2, name);
        }
        lua.PushInteger(InstructionBudget);
        if (lua.PCall(4, 1, 0) != LuaStatus.OK)
            throw new BuildException(config.SourceFile, "the configuration script fails: " + lua.ToString(-1, false));
        if (lua.Type(-1) != LuaType.Table) throw new BuildException(config.SourceFile, "the configuration script must return a table");
        var type = lua.GetField(-1, "SecurityAssetBundles");
        if (type is not (LuaType.String or LuaType.Nil)) throw new BuildException(config.SourceFile, "SecurityAssetBundles must be a text of pieces separated by ';'");
        string[] pieces = (type == LuaType.Nil ? "" : lua.ToString(-1, false)).Split(';');
        GC.KeepAlive(memory);
        return pieces;
    }

    public void Dispose() => _lua.Dispose();
}
