/*
 * Runs the application's life cycle in a ClientWorld: loading, manager start-up, the entry script,
 * focus and pause events, restart and unloading. The constructor writes a default configuration
 * and entry script, and a test that needs others overwrites them before it packs the resources and
 * loads scene 0. Frames are stepped by hand, and the log is then compared, because the scripts and
 * managers report their steps there. Some tests skip the scene and call App directly to reach
 * states that a normal boot passes through.
 */
using Engine;

namespace NV.Tests.Core;

public sealed class AppBootTests : IDisposable
{
    private readonly ClientWorld _world = new();

    /// <summary>
    /// Each entry point logs a line of its own, so the log shows which were called, in what order
    /// and with what argument.
    /// </summary>
    private const string MainScript = """
        function Init() Engine.Log.Info("script Init") end
        function Free() Engine.Log.Info("script Free") end
        function Quit() Engine.Log.Info("script Quit") end
        function AppOnFocus(hasFocus) Engine.Log.Info("script focus " .. tostring(hasFocus)) end
        function AppOnPause(paused) Engine.Log.Info("script pause " .. tostring(paused)) end
        """;

    public AppBootTests()
    {
        _world.Resources.Write(ClientWorld.ConfigPath, "return { ExtManagers = '', SecurityAssetBundles = 'config_' }");
        _world.Resources.Write(ClientWorld.MainPath, MainScript);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Matches the expected lines as a subsequence: other lines may lie between them, but the order
    /// must hold. For lines a, x, b and expected a, b the index goes 1, 1, 2 and the check passes.
    /// A line expected twice needs two separate occurrences.
    /// </summary>
    private static void AssertInOrder(string[] lines, params string[] expected)
    {
        int at = 0;
        foreach (var line in lines)
        {
            if (at < expected.Length && line == expected[at]) at++;
        }
        // The message is built even when the check passes, and the index then equals the length,
        // so the inner test keeps it from reading past the end.
        Assert.True(at == expected.Length, $"missing in order: '{(at < expected.Length ? expected[at] : "")}'\n{string.Join("\n", lines)}");
    }

    [Fact]
    public void The_game_scene_boots_the_application_runs_the_entry_script_and_restarts_into_a_second_boot()
    {
        _world.PackResources();
        SceneManager.LoadScene(0);
        _world.StepUntilLogged("script Init");
        _world.Runtime.NotifyFocus(false);
        _world.Runtime.NotifyPause(true);
        App.Restart();
        // The first boot's line stays in the log, so a count of two marks the end of the restart.
        _world.StepUntil(() => _world.LogLines.Count(l => l == "script Init") == 2);

        // The managers are freed in the order they were initialized, not in reverse. The script's
        // Free comes before them because it still needs the Lua environment, which is released
        // last.
        AssertInOrder(_world.LogLines,
            "[App] Register Managers", "[App] Init Managers",
            "[TimeManager] Init", "[ResourceManager] Init", "[PoolManager] Init", "[CoroutineManager] Init", "[NetworkManager] Init", "[l10nManager] Init", "[ConfigManager] Init", "[SdkManager] Init", "[LogManager] Init", "[LuaManager] Init", "Init Vorlin",
            "[KelConfig] LoadKelConfig", "[KelConfig] Clear", "script Init",
            "script focus false", "script pause true",
            "script Free", "[App] Free Managers",
            "[TimeManager] Free", "[ResourceManager] Free", "[PoolManager] Free", "[CoroutineManager] Free", "[NetworkManager] Free", "[l10nManager] Free", "[ConfigManager] Free", "[SdkManager] Free", "[LogManager] Free", "free Vorlin", "[LuaManager] Free",
            "[KelConfig] Clear",
            "[App] Register Managers", "[App] Init Managers", "[LuaManager] Init", "script Init");
        // The restart must replace the application object, not leave the old one beside the new.
        Assert.Single(Object.FindObjectsOfType<App>());
        Assert.Equal(2, _world.LogLines.Count(l => l.StartsWith("Version File URL : ")));
    }

    [Fact]
    public void The_game_scene_runs_the_entry_script_in_the_frame_after_it_made_the_application()
    {
        _world.PackResources();
        SceneManager.LoadScene(0);
        // The first frame creates the application and the second runs the script, so the two steps
        // are checked apart.
        _world.Step();
        Assert.NotNull(Object.FindObjectOfType<App>());
        Assert.DoesNotContain("script Init", _world.LogLines);
        _world.Step();
        Assert.Contains("script Init", _world.LogLines);
    }

    [Fact]
    public void Focus_before_the_managers_are_initialized_does_not_reach_the_scripts()
    {
        var app = App.LoadApp();
        // Sent before any frame has run. The managers come up in the steps below, and the event
        // must not be delivered late.
        _world.Runtime.NotifyFocus(false);
        _world.Step(3);
        Assert.DoesNotContain(_world.LogLines, l => l.StartsWith("script focus"));
        Assert.Contains("[LuaManager] Init", _world.LogLines);
        Assert.True(app.IsAlive);
    }

    [Fact]
    public void Unloading_without_an_application_does_nothing_and_a_second_main_does_not_boot_again()
    {
        App.UnloadApp();
        Assert.DoesNotContain("script Free", _world.LogLines);

        _world.PackResources();
        SceneManager.LoadScene(0);
        _world.StepUntilLogged("script Init");
        new GameObject("second").AddComponent<Main>();
        // A boot reaches Init within two frames, so four are enough for a wrong second
        // registration to show.
        _world.Step(4);
        Assert.Single(_world.LogLines, l => l == "[App] Register Managers");
    }

    [Fact]
    public void A_script_error_in_the_entry_script_is_logged_with_its_traceback_and_the_frames_go_on()
    {
        // Indexing the nil local raises the error inside Init, after the script itself has loaded
        // without trouble.
        _world.Resources.Write(ClientWorld.MainPath, "function Init() local t = nil; return t.field end\nfunction Free() end\nfunction Quit() end");
        _world.PackResources();
        SceneManager.LoadScene(0);
        // This script never logs "script Init", so the wait looks for the traceback in the console
        // text.
        _world.StepUntil(() => _world.Console.ToString().Contains("stack traceback:"));
        string log = _world.Console.ToString();
        Assert.Contains("attempt to index a nil value (local 't')", log);
        Assert.Contains("stack traceback:", log);
        _world.Step(3);
        Assert.True(Object.FindObjectOfType<App>()!.IsAlive);
    }

    [Fact]
    public void Script_errors_in_focus_and_pause_are_logged_with_their_traceback()
    {
        _world.Resources.Write(ClientWorld.MainPath, "function Init() Engine.Log.Info('script Init') end\nfunction AppOnFocus() error('focus broke') end\nfunction AppOnPause() error('pause broke') end");
        _world.PackResources();
        SceneManager.LoadScene(0);
        _world.StepUntilLogged("script Init");

        _world.Runtime.NotifyFocus(false);
        _world.Runtime.NotifyPause(true);

        // Read without stepping a frame, so the handlers must have run, and their errors been
        // logged, inside the notify calls.
        string log = _world.Console.ToString();
        Assert.Contains("ERROR Lua/Game/Main.lua:2: focus broke\nstack traceback:", log);
        Assert.Contains("ERROR Lua/Game/Main.lua:3: pause broke\nstack traceback:", log);
    }

    [Fact]
    public void An_entry_script_that_fails_while_it_loads_is_logged_by_the_safe_runner()
    {
        // Fails at the top level, before any Init is defined, so the error arises while the script
        // loads and not in a call to it.
        _world.Resources.Write(ClientWorld.MainPath, "error('broken while loading')");
        _world.PackResources();
        SceneManager.LoadScene(0);
        _world.StepUntil(() => _world.LogLines.Any(l => l.StartsWith("[LuaManager] SafeDoScript an exception occurred : ")));
        Assert.Contains("Main", _world.LogLines);
    }

    /// <summary>
    /// Names are split at semicolons, and one without a namespace gets "NV." in front.
    /// "TimeManager;" therefore counts as two, and its empty second part is reported as "NV.". An
    /// invalid name does not stop the valid ones. NV.KelConfig is refused like an unknown name
    /// although such a class exists, as it is no manager.
    /// </summary>
    [Theory]
    [InlineData("", new string[0], new string[0])]
    [InlineData("TimeManager;NV.CoroutineManager", new[] { "[App] There are 2 Extra Manager(s) found", "[App] Register Extra Manager : TimeManager", "[App] Register Extra Manager : NV.CoroutineManager", "[App] Init Extra Managers", "[TimeManager] Init", "[CoroutineManager] Init" }, new string[0])]
    [InlineData("TimeManager;", new[] { "[App] There are 2 Extra Manager(s) found", "[App] Init Extra Managers" }, new[] { "[App] Invalid Extra Manager Name : NV." })]
    [InlineData("Nope;NV.KelConfig", new[] { "[App] There are 2 Extra Manager(s) found" }, new[] { "[App] Invalid Extra Manager Name : NV.Nope", "[App] Invalid Extra Manager Name : NV.KelConfig" })]
    public void Extra_managers_are_resolved_by_class_name(string names, string[] infos, string[] errors)
    {
        _world.Resources.Write(ClientWorld.ConfigPath, $"return {{ ExtManagers = '{names}' }}");
        var app = App.LoadApp();
        // Cuts off what loading the application logged, so the checks see only the lines of
        // InitExtMgrs.
        int before = _world.LogLines.Length;

        app.InitExtMgrs();

        var lines = _world.LogLines.Skip(before).ToArray();
        AssertInOrder(lines, infos);
        foreach (var error in errors) Assert.Contains(error, lines);
        if (names.Length == 0) Assert.DoesNotContain(lines, l => l.StartsWith("[App] There are") || l.StartsWith("[App] Init Extra"));
        // Two errors mean that neither name could be used, and then the initialization of extra
        // managers must not be announced at all.
        if (errors.Length == 2) Assert.DoesNotContain("[App] Init Extra Managers", lines);
    }
}
