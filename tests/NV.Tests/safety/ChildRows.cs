/*
 * Runs one named Lua safety scenario per process and prints its result as a single prefixed line.
 * Main finds the row, brings up a ClientWorld and the Lua manager, runs the row, then collects
 * garbage and probes the Lua environment again. Short rows evaluate a Lua chunk through the Lua
 * helper, while the restart and unload rows first call Boot to load a scripted app and then judge
 * the outcome from world.LogLines. Rows work on the process-wide LuaManager.Instance and
 * LuaEnv.Shared, so the manager must be initialised before a row starts.
 */
using System.Text;
using Engine;
using LuaBinding;

namespace NV.Tests.Safety;

/// <summary>
/// The rows of <see cref="ScriptSafetyTests"/>. Each runs in a child process of this assembly, so a
/// row that brings the runtime down fails alone instead of ending the test run. After its work a row
/// forces a full collection and makes one more host call: a Lua error that unwound host frames
/// shows there, as a crash.
/// </summary>
internal static class ChildRows
{
    /// <summary>
    /// Marks the result line among whatever else the process writes to the console.
    /// </summary>
    public const string ResultPrefix = "ROW RESULT ";

    /// <summary>
    /// Must match the luaFilename "ui.Panel" that RestartWithBehaviour sets.
    /// </summary>
    private const string PanelPath = "assets/toolgen/gamescripts/ui/panel.bytes";

    /// <summary>
    /// A key is both the command-line argument and the name listed by Names, so adding an entry
    /// here is enough to publish a row. In the pcall rows an error comes back as "false | message".
    /// Storing the host call's result in a local before returning it keeps the call from being a
    /// Lua tail call, so the calling function's frame is still on the stack when the error passes
    /// through.
    /// </summary>
    private static readonly Dictionary<string, Func<ClientWorld, string>> Rows = new()
    {
        ["static throw"] = world => Lua("return pcall(function() local found = Engine.GameObject.Find(nil) return found end)"),
        ["instance throw"] = world => Lua("local t = Engine.GameObject('probe').transform return pcall(function() local found = t:Find(nil) return found end)"),
        ["general-path instance throw"] = world => Lua("local go = Engine.GameObject('probe') return pcall(function() local added = go:AddComponent(nil) return added end)"),
        ["argument mismatch"] = world => Lua("local go = Engine.GameObject('probe') return pcall(function() go:SetActive({}) end)"),
        ["unknown member written"] = world => Lua("local go = Engine.GameObject('probe') return pcall(function() go.noSuchMember = 1 end)"),
        ["constructor throw"] = world => Lua("local Builder = luanet.import_type('System.Text.StringBuilder') return pcall(function() local b = Builder(-1) return b end)"),
        ["host throw in a coroutine"] = world => Lua("return coroutine.resume(coroutine.create(function() local found = Engine.GameObject.Find(nil) return found end))"),
        ["pcall inside a coroutine"] = world => Lua("return coroutine.wrap(function() return pcall(function() local go = Engine.GameObject('probe') go:SetActive({}) end) end)()"),
        ["xpcall with a handler"] = world => Lua("return xpcall(function() local found = Engine.GameObject.Find(nil) return found end, function(m) return 'handled: ' .. m end)"),
        ["0 arguments"] = world => Arguments(0),
        ["20 arguments"] = world => Arguments(20),
        ["64 arguments"] = world => Arguments(64),
        ["300 arguments"] = world => Arguments(300),
        ["bytecode chunk"] = world => Bytecode(),
        ["restart with a scene Lua behaviour"] = RestartWithBehaviour,
        ["throwing restart callback"] = ThrowingRestartCallback,
        ["UnloadApp twice"] = UnloadTwice,
        ["script frees the Lua manager"] = world => Lua("return pcall(function() NV.LuaManager.Instance:Free() return 'after' end)") + DisposeOutcome(world),
        ["finalizer frees the Lua manager"] = FinalizerFreesManager,
        ["JSON lone surrogates"] = world => Lua("""
            local json = require('rapidjson')
            local out = {}
            for _, text in ipairs({ '"\\uDFAA"', '"\\uD800abc"', '"\\uD800\\uD800"', '"\\uDBFF"', '["\\uDC00"]', '"\\uD83D\\uDE00"' }) do
                local value, message = json.decode(text)
                if type(value) == 'table' then value = value[1] end
                out[#out + 1] = value and value:gsub('.', function(c) return string.format('%02X', c:byte()) end) or message
            end
            return table.concat(out, ' ')
            """),
    };

    public static IEnumerable<string> Names => Rows.Keys;

    public static int Main(string[] args)
    {
        // Anything but "row" followed by a known name exits with 2 before a world is created.
        if (args is not ["row", var name] || !Rows.TryGetValue(name, out var row))
            return 2;
        using var world = new ClientWorld();
        RuntimeRef.SetLuaManager(LuaManager.Instance);
        LuaManager.Instance.Init(new GameObject("AppRoot"));
        string result = row(world);
        // The first collection queues finalizers, the wait lets them run, and the second reclaims
        // what they released. Lua's own collection follows, once the host finalizers are done.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        LuaEnv.Shared.FullGc();
        // The shared environment is read again here because a row may have freed the manager in
        // the meantime. A missing or non-string result becomes empty text.
        string after = LuaEnv.Shared.DoString("return tostring(Engine.GameObject('after') ~= nil)", "chunk")[0] as string ?? "";
        // Line breaks in error messages are flattened so that the result stays on one line.
        Console.WriteLine(ResultPrefix + result.ReplaceLineEndings(" ") + " / " + after);
        return 0;
    }

    private static string Lua(string chunk) => Join(LuaEnv.Shared.DoString(chunk, "chunk"));

    /// <summary>
    /// Values are written the Lua way: [null, true, "x"] becomes "nil | true | x", where .NET would
    /// print "True".
    /// </summary>
    private static string Join(object?[] values) => string.Join(" | ", values.Select(v => v switch
    {
        null => "nil",
        bool flag => flag ? "true" : "false",
        _ => v.ToString(),
    }));

    // Host to Lua with that many arguments, then Lua to host with as many.
    private static string Arguments(int count)
    {
        var env = LuaEnv.Shared;
        using var counter = (LuaFunction)env.DoString("return function(...) return select('#', ...) end", "chunk")[0]!;
        // select('#') counts the arguments received, nils included, so the result should equal
        // count.
        var received = counter.Call(Enumerable.Range(0, count).Select(i => (object?)(long)i).ToArray());
        // Both calls get count strings, one through a static method and one through an instance
        // method. The pcall flag is dropped and the text is cut at its first "(", so a result or
        // error message is reduced to its opening words.
        var concatenated = env.DoString($$"""
            local parts = {}
            for i = 1, {{count}} do parts[i] = 'x' end
            local go = Engine.GameObject('probe')
            local _, generic = pcall(function() return luanet.import_type('System.String').Join(',', table.unpack(parts)) end)
            local _, general = pcall(function() return go:AddComponent(table.unpack(parts)) end)
            return generic:match('^[^(]*'), general:match('^[^(]*')
            """, "chunk");
        return Join(received) + " | " + Join(concatenated);
    }

    private static string Bytecode()
    {
        var env = LuaEnv.Shared;
        var dumped = env.DoString("return string.dump(function() return 1 end)", "chunk")[0] as string;
        // load reports a refusal as nil plus a message instead of raising an error, so no try is
        // needed here.
        var loaded = env.DoString("return load(string.dump(function() return 1 end))", "chunk");
        string direct;
        try
        {
            // Latin1 writes each character up to U+00FF as one byte. UTF-8 would write those above
            // U+007F as two and alter the chunk.
            env.DoString(Encoding.Latin1.GetBytes(dumped!), "chunk");
            direct = "ran";
        }
        catch (LuaScriptException failure)
        {
            direct = failure.Message;
        }
        return Join(loaded) + " | " + direct;
    }

    /// <summary>
    /// updates stays nil until Update has run, so "panel OnDestroy true" shows that the same table
    /// received an Update and later the OnDestroy.
    /// </summary>
    private const string Panel = """
        local T = { args = {} }
        function T:Update() self.updates = (self.updates or 0) + 1 end
        function T:OnDestroy() Engine.Log.Info("panel OnDestroy " .. tostring(self.updates ~= nil)) end
        return T
        """;

    /// <summary>
    /// Leaves a scripted app running. The scripts are written before they are packed, and packed
    /// before the scene that starts them is loaded.
    /// </summary>
    private static void Boot(ClientWorld world)
    {
        world.Resources.Write(ClientWorld.ConfigPath, "return { ExtManagers = '' }");
        world.Resources.Write(ClientWorld.MainPath, "function Init() Engine.Log.Info('script Init') end\nfunction Free() end\nfunction Quit() end");
        world.Resources.Write(PanelPath, Panel);
        // Main has already initialised the manager, so it is freed before the scene brings the app
        // up.
        LuaManager.Instance.Free();
        world.PackResources();
        SceneManager.LoadScene(0);
        // This is the first "script Init" line; the restart rows wait for the second.
        world.StepUntilLogged("script Init");
    }

    private static string RestartWithBehaviour(ClientWorld world)
    {
        Boot(world);
        var panel = new GameObject("panel");
        // The object is inactive while the component is added, so luaFilename is set before the
        // behaviour can start.
        panel.SetActive(false);
        panel.AddComponent<LuaTarget>().luaFilename = "ui.Panel";
        panel.SetActive(true);
        // These frames give the panel its Update calls before the restart destroys it.
        world.Step(3);
        App.Restart();
        world.StepUntil(() => world.LogLines.Count(l => l == "script Init") == 2);
        return Outcome(world, "panel OnDestroy true");
    }

    private static string ThrowingRestartCallback(ClientWorld world)
    {
        Boot(world);
        var app = Object.FindObjectOfType<App>()!;
        app.AddAppRestart(() => Log.Info("first callback"));
        // The callback in the middle throws, so finding "third callback" in the log shows that the
        // remaining ones still ran. If the exception is logged, Outcome lists it under errors and
        // the row does not read "clean".
        app.AddAppRestart(() => throw new InvalidOperationException("callback broke"));
        app.AddAppRestart(() => Log.Info("third callback"));
        App.Restart();
        world.StepUntil(() => world.LogLines.Count(l => l == "script Init") == 2);
        return Outcome(world, "first callback", "third callback");
    }

    private static string UnloadTwice(ClientWorld world)
    {
        Boot(world);
        var app = Object.FindObjectOfType<App>()!;
        int callbacks = 0;
        app.AddAppRestart(() => callbacks++);
        // Boot frees the manager too, so frees are counted as the difference from this point.
        int freesBefore = world.LogLines.Count(l => l == "free Vorlin");
        App.UnloadApp();
        App.UnloadApp();
        world.Step(2);
        return $"callbacks {callbacks}, frees {world.LogLines.Count(l => l == "free Vorlin") - freesBefore}, " + Outcome(world);
    }

    // The collector runs finalizers wherever Lua allocates; here it is made to run them at once.
    private static string FinalizerFreesManager(ClientWorld world)
    {
        var env = LuaEnv.Shared;
        // Nothing refers to the table once the chunk ends, so the full collection below runs its
        // __gc, and Free is called from inside the collector.
        env.DoString("setmetatable({}, { __gc = function() NV.LuaManager.Instance:Free() end })", "chunk");
        env.FullGc();
        return "collected" + DisposeOutcome(world);
    }

    /// <summary>
    /// Reads the outcome from the log: a refused Dispose leaves a line with this beginning, and its
    /// absence is taken as disposed. Callers append it after the Lua work, so the line is already
    /// there.
    /// </summary>
    private static string DisposeOutcome(ClientWorld world) =>
        world.LogLines.Any(l => l.StartsWith("LuaEnv Dispose InvalidOperationException Exception: ", StringComparison.Ordinal)) ? " | refused while running" : " | disposed";

    /// <summary>
    /// Expected texts must match whole log lines, while errors are found by substring anywhere in
    /// the log, including lines from Boot. With no expected lines, errors alone decide whether the
    /// row is "clean".
    /// </summary>
    private static string Outcome(ClientWorld world, params string[] expected)
    {
        var lines = world.LogLines;
        var missing = expected.Where(e => !lines.Contains(e)).ToArray();
        var errors = lines.Where(l => l.Contains("Exception") || l.Contains("environment is gone")).ToArray();
        return missing.Length == 0 && errors.Length == 0
            ? "clean"
            : $"missing [{string.Join("; ", missing)}] errors [{string.Join("; ", errors)}]";
    }
}
