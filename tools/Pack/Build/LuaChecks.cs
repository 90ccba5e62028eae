using KeraLua;

namespace Pack;

/// <summary>
/// Compiles scripts without running them, and runs the configuration script to read the options
/// the build needs. The configuration runs in a sandbox: only the pure libraries (no os, io,
/// package, debug, load or host classes), its own pieces for require, an instruction budget
/// shared by its coroutines, a memory limit and a time limit, so that a game folder cannot make
/// the builder touch the machine, loop forever or take all its memory.
/// </summary>
internal sealed class LuaChecks(TimeSpan timeLimit) : IDisposable
{
    public const long InstructionBudget = 50_000_000;
    public const long MemoryLimitBytes = 256L * 1024 * 1024;
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(20);

    // Runs as a Lua function with (source, chunk name, modules, budget) and returns the type of
    // the script's result and its raw "SecurityAssetBundles" value. The budget hook is a Lua
    // function, so the error it raises never unwinds through host frames; once the budget is
    // spent it fires on every instruction, so a script that catches the error cannot go on. Lua
    // runs finalizers with hooks off, so metatables with "__gc" are refused.
    private const string Sandbox = """
        local source, name, modules, budget = ...
        local sethook, create, resume = debug.sethook, coroutine.create, coroutine.resume
        local pack, unpack = table.pack, table.unpack
        local step, remaining = 1000, budget
        local function spent() error("ran past its budget of " .. budget .. " instructions (an endless loop?)", 2) end
        local function tick()
            remaining = remaining - step
            if remaining <= 0 then
                sethook(spent, "", 1)
                spent()
            end
        end
        local function guarded(thread)
            sethook(thread, tick, "", step)
            return thread
        end
        local function copy(library)
            local result = {}
            for key, value in pairs(library) do result[key] = value end
            return result
        end
        local threads = copy(coroutine)
        function threads.create(body) return guarded(create(body)) end
        function threads.wrap(body)
            local thread = guarded(create(body))
            return function(...)
                local results = pack(resume(thread, ...))
                if not results[1] then error(results[2], 2) end
                return unpack(results, 2, results.n)
            end
        end
        local env = {
            assert = assert, error = error, ipairs = ipairs, next = next, pairs = pairs, pcall = pcall,
            select = select, tonumber = tonumber, tostring = tostring, type = type, xpcall = xpcall,
            rawequal = rawequal, rawget = rawget, rawlen = rawlen, rawset = rawset,
            getmetatable = getmetatable, print = function() end,
            string = copy(string), table = copy(table), math = copy(math), utf8 = copy(utf8), coroutine = threads,
        }
        env._G = env
        function env.setmetatable(object, metatable)
            if type(metatable) == "table" and rawget(metatable, "__gc") ~= nil then error("__gc is not available to the configuration script", 2) end
            return setmetatable(object, metatable)
        end
        local loaded = {}
        function env.require(module)
            local key = string.lower(tostring(module))
            if loaded[key] == nil then
                local text = modules[key] or error("module '" .. tostring(module) .. "' is not a script of KelConfig/", 2)
                loaded[key] = assert(load(text, "@" .. module, "t", env))(module) or true
            end
            return loaded[key]
        end
        sethook(tick, "", step)
        local result = assert(load(source, "@" .. name, "t", env))()
        local pieces = type(result) == "table" and rawget(result, "SecurityAssetBundles") or nil
        return type(result), pieces
        """;

    private readonly Lua _lua = new(openLibs: false);

    public LuaChecks() : this(DefaultTimeLimit)
    {
    }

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
        // The budget counts Lua instructions; the time limit catches what runs inside one library
        // call, such as a string pattern that backtracks for ever. Such a thread cannot be stopped,
        // so it is left to end with the process.
        string[]? pieces = null;
        Exception? failure = null;
        var run = new Thread(() =>
        {
            try
            {
                pieces = Run(config, modules);
            }
            catch (Exception caught)
            {
                failure = caught;
            }
        }) { IsBackground = true, Name = "configuration sandbox" };
        run.Start();
        if (!run.Join(timeLimit))
            throw new BuildException(config.SourceFile, $"the configuration script did not finish within {timeLimit.TotalSeconds:0} s (a string pattern that backtracks?)");
        return failure is null ? pieces! : throw failure;
    }

    private static string[] Run(StagedAsset config, IReadOnlyDictionary<string, byte[]> modules)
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
        if (lua.PCall(4, 2, 0) != LuaStatus.OK)
            throw new BuildException(config.SourceFile, "the configuration script fails: " + (lua.ToString(-1, false) ?? "with an error that is not a text"));
        if (lua.ToString(-2, false) != "table") throw new BuildException(config.SourceFile, "the configuration script must return a table");
        var type = lua.Type(-1);
        if (type is not (LuaType.String or LuaType.Nil)) throw new BuildException(config.SourceFile, "SecurityAssetBundles must be a text of pieces separated by ';'");
        string[] pieces = (type == LuaType.Nil ? "" : lua.ToString(-1, false)).Split(';');
        GC.KeepAlive(memory);
        return pieces;
    }

    public void Dispose() => _lua.Dispose();
}
