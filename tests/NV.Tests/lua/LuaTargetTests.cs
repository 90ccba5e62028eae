/*
 * Checks LuaTarget, the component that binds an object to a Lua table and forwards engine events
 * to it. The constructor installs a panel script that logs each event with an "lt " prefix, and
 * Said reads those lines back so tests can compare the order of calls. Most tests add a target,
 * step the world to let deferred events run, and then disable, reload or destroy it. Some
 * overwrite the script at the same path to provoke failures.
 */
using Engine;

namespace NV.Tests.Lua;

public sealed class LuaTargetTests : IDisposable
{
    private const string PanelPath = "assets/toolgen/gamescripts/ui/panel.bytes";
    /// <summary>
    /// Every handler logs through say, apart from Update, which only counts so that it does not
    /// flood the log. Awake prints an argument and the object's name, showing that args and
    /// gameObject are filled in by then. The field notAFunction is a number, for testing a call to
    /// something that cannot be called.
    /// </summary>
    private const string PanelScript = """
        local T = { args = {} }
        local function say(self, what) Engine.Log.Info("lt " .. what) end
        function T:AwakeCS() say(self, "AwakeCS") end
        function T:StartCS() say(self, "StartCS") end
        function T:Awake() say(self, "Awake " .. tostring(self.args.speed) .. " " .. self.gameObject.name) end
        function T:OnEnable() say(self, "OnEnable") end
        function T:Start() say(self, "Start") end
        function T:Update() self.updates = (self.updates or 0) + 1 end
        function T:OnDisable() say(self, "OnDisable") end
        function T:OnDestroy() say(self, "OnDestroy") end
        function T:Hello(name) return "hi " .. name end
        T.notAFunction = 5
        return T
        """;

    private readonly ClientWorld _world = new();

    public LuaTargetTests()
    {
        _world.Resources.Write(PanelPath, PanelScript);
        LuaManager.Instance.Init(new GameObject("AppRoot"));
        RuntimeRef.SetLuaManager(LuaManager.Instance);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The object is inactive while the component is configured, because activation runs AwakeCS at
    /// once and the script name and saved values must be in place by then. The saved key "!speed"
    /// reaches the script as args.speed.
    /// </summary>
    private static LuaTarget AddTarget(GameObject go)
    {
        go.SetActive(false);
        var target = go.AddComponent<LuaTarget>();
        target.luaFilename = "ui.Panel";
        target.savedValues = new OrderedDictionary<string, LuaTargetData> { ["!speed"] = new LuaTargetData(3) };
        go.SetActive(true);
        return target;
    }

    /// <summary>
    /// Filters the log anew on each read, so it reflects the events up to that moment.
    /// </summary>
    private string[] Said => _world.LogLines.Where(l => l.StartsWith("lt ")).ToArray();

    [Fact]
    public void The_default_flow_runs_awake_enable_and_start_at_the_end_of_the_creating_frame()
    {
        var target = AddTarget(new GameObject("panel"));
        // Only AwakeCS runs during activation; the remaining events wait for the world to step.
        Assert.Equal(["lt AwakeCS"], Said);
        _world.Step(2);

        Assert.Equal(["lt AwakeCS", "lt StartCS", "lt Awake 3 panel", "lt OnEnable", "lt Start"], Said);
        Assert.Equal(2L, target.Table!.Get<long>("updates"));
        Assert.Equal("hi you", target.InvokeLuaFunction("Hello", "you")![0]);
        // The field exists but holds 5, so the call gives null instead of throwing.
        Assert.Null(target.InvokeLuaFunction("notAFunction"));

        target.enabled = false;
        target.enabled = true;
        Object.DestroyImmediate(target.gameObject);
        // The first five lines belong to start-up and are skipped. Destroying an enabled target
        // sends OnDisable before OnDestroy.
        Assert.Equal(["lt OnDisable", "lt OnEnable", "lt OnDisable", "lt OnDestroy"], Said[5..]);
        Assert.Null(target.table);
    }

    [Fact]
    public void Disabling_in_the_creating_frame_still_runs_awake_enable_and_start_once_before_disable()
    {
        var go = new GameObject("panel");
        AddTarget(go);
        // The object is switched off before its first step. The script still gets Awake, OnEnable
        // and Start once, so OnDisable never arrives at a table that was not set up; StartCS is
        // left out.
        go.SetActive(false);
        _world.Step(2);
        Assert.Equal(["lt AwakeCS", "lt Awake 3 panel", "lt OnEnable", "lt Start", "lt OnDisable"], Said);
    }

    [Fact]
    public void After_the_application_quits_destruction_does_not_reach_the_script()
    {
        AddTarget(new GameObject("panel"));
        _world.Step();
        // Shutdown takes the object down with the application, and the script must not be called
        // during that.
        _world.Runtime.Shutdown();
        Assert.DoesNotContain("lt OnDestroy", Said);
    }

    [Fact]
    public void Reload_gives_a_fresh_table_without_awake_and_a_broken_script_leaves_no_table()
    {
        var target = AddTarget(new GameObject("panel"));
        _world.Step();
        var first = target.table;
        target.Reload();
        Assert.NotSame(first, target.table);
        // The trailing space in the prefix keeps AwakeCS lines out of the count. A single match
        // shows that Reload did not run Awake on the new table.
        Assert.Single(Said, l => l.StartsWith("lt Awake "));

        // A script must return a table. With 42 the target has none, the log names both object and
        // file, and the steps at the end show that later frames get by without a table.
        _world.Resources.Write(PanelPath, "return 42");
        var broken = AddTarget(new GameObject("broken"));
        Assert.Null(broken.table);
        Assert.Contains("broken Exception occurs on : ui.Panel", _world.LogLines);
        Assert.Contains(_world.LogLines, l => l.StartsWith("Exception : lua file ui.Panel convert to table type failed"));
        _world.Step(2);
    }

    [Fact]
    public void The_new_flow_asks_the_view_manager_for_a_controller_and_calls_straight_through()
    {
        LuaTarget.UseNewEventFlow = true;
        // In this flow the target asks ViewMgr.GetController for a controller and stores it in its
        // table under "controller". The script's AwakeCS and StartCS are not called.
        LuaManager.Instance.SimpleDoString("ViewMgr = { GetController = function() return { name = 'ctl' } end }", "chunk");
        var target = AddTarget(new GameObject("panel"));
        _world.Step();

        Assert.Equal(["lt Awake 3 panel", "lt OnEnable", "lt Start"], Said);
        using var controller = target.table!.Get<LuaBinding.ILuaTable>("controller");
        Assert.Equal("ctl", controller!.Get<string>("name"));
    }

    [Fact]
    public void Destruction_clears_the_arguments_and_detaches_engine_events_they_held()
    {
        var holder = new GameObject("holder").AddComponent<EventHolder>();
        int calls = 0;
        holder.onClick.AddListener(() => calls++);
        var go = new GameObject("panel");
        go.SetActive(false);
        var target = go.AddComponent<LuaTarget>();
        target.luaFilename = "ui.Panel";
        target.savedValues = new OrderedDictionary<string, LuaTargetData> { ["button"] = new LuaTargetData(holder) };
        go.SetActive(true);
        _world.Step();
        var table = target.table!;
        // Holding a separate reference to args allows it to be inspected after the target has let
        // go of its table.
        using var args = table.Get<LuaBinding.ILuaTable>("args");

        Object.DestroyImmediate(go);

        // Destroying the panel removes the listener from an event on another object, because that
        // object was passed in as an argument. The event is never invoked, so calls stays 0.
        Assert.Equal(0, holder.onClick.listenerCount);
        Assert.Equal(0, calls);
        Assert.Empty(args!.Pairs());
    }

    [Fact]
    public void A_throwing_awake_is_not_run_again_and_a_throwing_on_destroy_still_releases_the_arguments()
    {
        // Awake logs before it throws, so each attempt leaves a trace. OnDestroy sits on the
        // script's third line, which is the line number expected in the logged error.
        _world.Resources.Write(PanelPath, """
            local T = { args = {} }
            function T:Awake() Engine.Log.Info("lt Awake") error("awake broke") end
            function T:OnDestroy() error("destroy broke") end
            return T
            """);
        var holder = new GameObject("holder").AddComponent<EventHolder>();
        holder.onClick.AddListener(() => { });
        var go = new GameObject("panel");
        go.SetActive(false);
        var target = go.AddComponent<LuaTarget>();
        target.luaFilename = "ui.Panel";
        target.savedValues = new OrderedDictionary<string, LuaTargetData> { ["button"] = new LuaTargetData(holder) };
        go.SetActive(true);
        _world.Step(2);
        // Toggling the object offers the target further chances to run Awake. The failed attempt
        // counts as done, so just one "lt Awake" line may appear.
        go.SetActive(false);
        go.SetActive(true);
        go.SetActive(false);

        Object.DestroyImmediate(go);

        Assert.Single(Said, l => l == "lt Awake");
        Assert.Contains(_world.LogLines, l => l.StartsWith("Lua/Game/ui/Panel.lua:3: destroy broke"));
        Assert.Contains("stack traceback:", _world.Console.ToString());
        // The error in OnDestroy must not cut the clean-up short: the listener is detached and the
        // table dropped all the same.
        Assert.Equal(0, holder.onClick.listenerCount);
        Assert.Null(target.table);
    }

    [Fact]
    public void Calls_after_the_environment_is_gone_are_logged_and_skipped()
    {
        var target = AddTarget(new GameObject("panel"));
        _world.Step(2);
        // Disposing the environment under a live target simulates calls that arrive too late.
        // Function calls then give null, GetString gives an empty string, and a log line takes the
        // place of an ObjectDisposedException, also during Update and destruction.
        LuaBinding.LuaEnv.Shared.Dispose();

        Assert.Null(target.InvokeLuaFunction("Hello", "you"));
        target.lua_call_fun("Hello");
        _world.Step();
        Object.DestroyImmediate(target.gameObject);
        Assert.Null(LuaManager.Instance.CallFunction("Init"));
        Assert.Equal("", LuaManager.Instance.GetString("anything"));

        Assert.Contains(_world.LogLines, l => l.EndsWith("the Lua environment is gone; the call is skipped"));
        Assert.DoesNotContain(_world.LogLines, l => l.Contains("ObjectDisposedException"));
    }

    /// <summary>
    /// Gives the arguments an engine object with an event in a public field, so tests can see
    /// whether destruction detaches its listeners.
    /// </summary>
    public sealed class EventHolder : Behaviour
    {
        public Engine.UI.UIEvent onClick = new();
    }
}
