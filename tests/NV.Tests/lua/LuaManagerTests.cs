/*
 * Checks LuaManager's life cycle: what it does before Init, how the entry script and modules are
 * found, how script callbacks are cached and what Free leaves behind. A test writes its scripts
 * into the world's resources, calls Started to initialise and publish the shared manager, then
 * reads results through SimpleDoString or the log.
 */
using Engine;

namespace NV.Tests.Lua;

public sealed class LuaManagerTests : IDisposable
{
    private readonly ClientWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Init creates the environment and SetLuaManager makes the manager reachable through
    /// RuntimeRef. Tests about the state before Init take LuaManager.Instance directly.
    /// </summary>
    private LuaManager Started()
    {
        var manager = LuaManager.Instance;
        manager.Init(new GameObject("AppRoot"));
        RuntimeRef.SetLuaManager(manager);
        return manager;
    }

    [Fact]
    public void Nothing_runs_before_init_and_the_entry_script_runs_anew_before_each_call()
    {
        // The global counter survives between runs of the chunk, so it tells how often the script
        // was executed.
        _world.Resources.Write(ClientWorld.MainPath, "runs = (runs or 0) + 1\nfunction Init() end\nfunction Free() end\nfunction Quit() end");
        var manager = LuaManager.Instance;
        manager.RunScriptMain();
        Assert.Null(manager.SimpleDoString("return 1", "chunk"));
        Assert.Contains("[LuaManager] SimpleDoStringCommon(string) luaEnv is null", _world.LogLines);

        Started();
        manager.RunScriptMain();
        manager.RunScriptFree();
        // Main and Free each run the entry script anew before calling their function, which gives
        // 2. The RunScriptMain call made before Init adds nothing.
        Assert.Equal(2L, manager.SimpleDoString("return runs", "chunk")![0]);
    }

    [Fact]
    public void Scripts_require_each_other_through_the_bundles_and_the_built_in_modules_are_there()
    {
        // The first part of a module name picks the folder: ui.Login is found under gamescripts,
        // while core.Functions is found under corescripts without its core prefix.
        _world.Resources.Write("assets/toolgen/gamescripts/ui/login.bytes", "return { title = 'hello' }");
        _world.Resources.Write("assets/toolgen/corescripts/functions.bytes", "return function(x) return x * 2 end");
        var manager = Started();

        var results = manager.SimpleDoString("""
            local json = require('rapidjson')
            local pb = require('pb')
            return require('ui.Login').title, require('core.Functions')(21), json.encode({ a = 1 }), type(pb.encode)
            """, "chunk")!;

        Assert.Equal(new object?[] { "hello", 42L, "{\"a\":1}", "function" }, results);
    }

    [Fact]
    public void Registering_the_built_ins_twice_warns_once_per_module()
    {
        Started();
        // Free discards the environment, so the second Init registers its modules in a new one and
        // has nothing to warn about.
        LuaManager.Instance.Free();
        var env = LuaBinding.LuaEnv.Shared;
        LuaManager.Instance.Init(new GameObject("again"));
        Assert.DoesNotContain(_world.LogLines, l => l.Contains("already exists"));

        LuaManager.Instance.Free();
        LuaBinding.LuaEnv.ForgetShared();
        var shared = LuaBinding.LuaEnv.Shared;
        // Putting rapidjson into the shared environment before Init makes the manager's own
        // registration the second one, which is what triggers the warning.
        shared.AddBuildin("rapidjson", _ => 0);
        LuaManager.Instance.Init(new GameObject("third"));
        Assert.Contains("LuaEnv: Buildin 'rapidjson' already exists", _world.LogLines);
        Assert.NotNull(env);
    }

    [Fact]
    public void The_click_callback_is_looked_up_once_and_the_text_style_callback_until_found()
    {
        var manager = Started();
        // Both lookups fail because the script functions are not defined yet. The click lookup
        // remembers that failure, so it still gives null once ON_POINTER_CLICK exists; the text
        // style lookup tries again and finds its function.
        Assert.Null(manager.GetClickAction());
        Assert.Null(manager.TextStyleAction());
        manager.SimpleDoString("function ON_POINTER_CLICK(w, t) clicked = t end\nfunction ON_TEXT_STYLE_CHANGE(c, t) styled = t end", "chunk");

        Assert.Null(manager.GetClickAction());
        manager.TextStyleAction()!(null!, "bold");
        Assert.Equal("bold", manager.SimpleDoString("return styled", "chunk")![0]);
    }

    [Fact]
    public void Free_outside_the_game_scene_disposes_the_environment_and_a_missing_config_is_reported()
    {
        var manager = Started();
        var env = LuaBinding.LuaEnv.Shared;
        manager.Free();
        Assert.True(env.IsDisposed);
        Assert.NotSame(env, LuaBinding.LuaEnv.Shared);

        // The .lua ending is replaced by .bytes under the kelconfigscripts folder. The failed load
        // returns null and leaves three log entries: the resource path, the exception and the
        // requested name.
        Assert.Null(manager.LoadConfig("KelConfig/Missing.lua"));
        Assert.Contains("[LuaManager] Load config script from ResourceManager failed : assets/toolgen/kelconfigscripts/KelConfig/Missing.bytes", _world.LogLines);
        Assert.Contains(_world.LogLines, l => l.StartsWith("[LuaManager] LoadConfig an exception occurred : "));
        Assert.Contains("KelConfig/Missing.lua", _world.LogLines);
    }
}
