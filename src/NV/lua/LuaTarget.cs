using System.Collections;
using Engine;
using LuaBinding;

namespace NV;

/// <summary>
/// Gives a scene object a behaviour written in Lua: runs the named script, which returns the
/// behaviour table, hands it the object and the saved argument values, and forwards the
/// engine's events to the table's functions.
/// </summary>
public sealed partial class LuaTarget : Behaviour
{
    public const int stateAwake = 1;
    public const int stateStart = 2;
    public const int stateEnable = 3;
    public const string ArgsName = "args";

    /// <summary>Selects the event flow that asks the scripts' view manager for a controller.</summary>
    public static bool UseNewEventFlow;

    [NonSerializedMember] public bool appQuitting;
    [NonSerializedMember] public ILuaTable? table;
    public string luaFilename = "";
    public byte version = 1;
    public List<string> m_Ids = new();
    public List<LuaTargetData> m_Objects = new();
    [NonSerializedMember] public byte state;

    /// <summary>The behaviour table, loaded on first read.</summary>
    public ILuaTable? Table
    {
        get
        {
            if (table is null) LoadLua(true);
            return table;
        }
    }

    public bool Valid => table is not null;

    /// <summary>The saved argument values by name, in saved order.</summary>
    public OrderedDictionary<string, LuaTargetData> savedValues
    {
        get
        {
            var values = new OrderedDictionary<string, LuaTargetData>();
            for (int i = 0; i < m_Ids.Count; i++) values[m_Ids[i]] = i < m_Objects.Count ? m_Objects[i] : new LuaTargetData();
            return values;
        }
        set
        {
            m_Ids = value.Keys.ToList();
            m_Objects = value.Values.ToList();
        }
    }

    public bool getState(int statebit) => (state & (1 << statebit)) != 0;
    public void setState(int statebit) => state |= (byte)(1 << statebit);
    public void unsetState(int statebit) => state &= (byte)~(1 << statebit);

    protected override void Awake()
    {
        LoadLua(true);
        if (UseNewEventFlow)
        {
            LoadController();
            internalInit(table);
            runNow(awakeAction);
            return;
        }
        using (var awake = TableFunction("AwakeCS")) runNow(awake);
        StartTask(runEndFrame(internalInit, null));
    }

    protected override void OnEnable()
    {
        if (UseNewEventFlow || getState(stateAwake)) runNow(onEnableAction);
    }

    protected override void Start()
    {
        if (UseNewEventFlow)
        {
            runNow(startAction);
            return;
        }
        using var start = TableFunction("StartCS");
        runNow(start);
    }

    protected override void Update() => runNow(updateAction);

    protected override void OnDisable()
    {
        if (!getState(stateAwake)) internalInit(table);
        StopAllTasks();
        runNow(onDisableAction);
        unsetState(stateEnable);
    }

    protected override void OnApplicationQuit() => appQuitting = true;

    protected override void OnDestroy() => ReleaseTable();

    /// <summary>Calls a function of the table with the table first; none without a table, after quitting, or on a failure (logged).</summary>
    public object?[]? InvokeLuaMethod(string methodName, params object?[] args)
    {
        if (table is null || appQuitting) return null;
        try
        {
            return CallLuaTargetMethod(table, methodName, args);
        }
        catch (LuaScriptException failure)
        {
            Log.Error(failure.Message + "\n" + failure.Traceback);
            return null;
        }
    }

    public object?[]? InvokeLuaFunction(string methodName) => InvokeLuaMethod(methodName, table);

    public object?[]? InvokeLuaFunction(string methodName, object? args) => InvokeLuaMethod(methodName, table, args);

    /// <summary>Calls a function of a behaviour table; none when it has no such function or the environment is gone (logged). Lua errors pass to the caller.</summary>
    public static object?[]? CallLuaTargetMethod(ILuaTable tbl, string methodName, params object?[] args)
    {
        try
        {
            var function = tbl.Get<LuaFunction>(methodName, out var type);
            if (type != KeraLua.LuaType.Function || function is null) return null;
            using (function) return function.Call(args);
        }
        catch (ObjectDisposedException)
        {
            EnvironmentGone(methodName);
            return null;
        }
    }

    /// <summary>Gives this component a fresh table from the script, without calling Awake again.</summary>
    public void Reload()
    {
        table?.Dispose();
        table = null;
        LoadLua(false);
    }

    public void OnAnimationEvent(string funName) => lua_call_fun(funName);

    public void lua_call_fun(string funName)
    {
        if (table is null) return;
        using var function = TableFunction(funName);
        runNow(function);
    }

    public void runNow(LuaFunction? action)
    {
        if (action is not null && !appQuitting) Call(action, table);
    }

    public void runNowWithParam(LuaFunction? action, object? param)
    {
        if (action is not null && getState(stateAwake) && !appQuitting) Call(action, table, param);
    }

    public IEnumerator runEndFrame(Action<ILuaTable?> action, Action<Action<ILuaTable?>>? after)
    {
        yield return s_endOfFrame;
        if (appQuitting) yield break;
        action(table);
        after?.Invoke(action);
    }

    public void afterRun(LuaFunction? action)
    {
        if (action is null) return;
        if (action == awakeAction) setState(stateAwake);
        else if (action == startAction) setState(stateStart);
        else if (action == onEnableAction) setState(stateEnable);
    }

    public void internalInit(ILuaTable? behaviourTable)
    {
        if (!UseNewEventFlow)
        {
            // marked first: an Awake that throws is not run again when the object is disabled
            setState(stateAwake);
            runNow(awakeAction);
            runNow(onEnableAction);
            runNow(startAction);
        }
        setState(stateAwake);
        setState(stateStart);
        setState(stateEnable);
    }

    private LuaFunction? TableFunction(string name)
    {
        try
        {
            return table?.Get<LuaFunction>(name);
        }
        catch (ObjectDisposedException)
        {
            EnvironmentGone(name);
            return null;
        }
    }

    // Lua errors pass to the engine, which logs them with the traceback and goes on with the frame.
    private static void Call(LuaFunction action, params object?[] args)
    {
        try
        {
            action.Call(args);
        }
        catch (ObjectDisposedException)
        {
            EnvironmentGone("a behaviour function");
        }
    }

    private static void EnvironmentGone(string call) =>
        Log.Warning($"[LuaTarget] {call}: the Lua environment is gone; the call is skipped");
}
