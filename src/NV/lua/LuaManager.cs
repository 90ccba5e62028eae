using Engine;
using LuaBinding;
using LuaBinding.Modules.Json;
using LuaBinding.Modules.Protobuf;

namespace NV;

/// <summary>
/// Owns the client's use of the shared Lua environment: built-in modules, the script loader that
/// finds scripts in the bundles, the entry script's calls, focus and pause forwarding, the widgets'
/// global callbacks, configuration scripts and the per-frame housekeeping.
/// </summary>
public sealed partial class LuaManager : Manager<LuaManager>, ILuaManager
{
    private LuaEnv? luaEnv;
    private Action<Object, string>? _btnClickAction;
    private bool _initializeClickAction;
    private Action<Object, string>? _textStyleAction;
    private bool exiting;

    // A day: longer limits are as good as none, and larger values would overflow the clock arithmetic.
    private const double MaxWatchdogSeconds = 86_400;

    public override void Init(GameObject parent)
    {
        base.Init(parent);
        Log.Info("Init Vorlin");
        exiting = false;
        ScriptTypes.Install();
        luaEnv = LuaEnv.Shared;
        RuntimeRef.SetLuaEnv(luaEnv);
        luaEnv.WatchdogLimit = WatchdogLimit(Runtime.Current.App.Settings.luaWatchdogSeconds);
        AddBuildin("rapidjson", new RapidJsonModule().Open);
        AddBuildin("pb", new PbModule().Open);
        luaEnv.AddLoader(name => exiting ? null : LoadScriptChunk(name, true), name => "@" + ScriptPaths.SourcePath(name));
    }

    /// <summary>
    /// The environment goes with the application: the Lua behaviours are destroyed first, so that
    /// their OnDestroy runs while the environment still does; the next boot makes a new one.
    /// </summary>
    public override void Free()
    {
        exiting = true;
        DestroyLuaBehaviours();
        DisposeEnvironment();
        luaEnv = null;
        _btnClickAction = null;
        _initializeClickAction = false;
        _textStyleAction = null;
        LuaEnv.ForgetShared();
        Log.Info("free Vorlin");
        base.Free();
    }

    public void RunScriptMain() => RunEntry("Init");
    public void RunScriptFree() => RunEntry("Free");
    public void RunScriptQuit() => RunEntry("Quit");

    public void Tick()
    {
        if (luaEnv is { IsDisposed: false }) luaEnv.Tick();
    }

    public void OnFocus(bool hasFocus) => CallLogged("AppOnFocus", hasFocus);
    public void OnPause(bool pauseStatus) => CallLogged("AppOnPause", pauseStatus);

    /// <summary>Runs the script <paramref name="module"/> anew, then calls the global <paramref name="func"/>.</summary>
    public object?[]? CallMethod(string module, string func, params object?[] args)
    {
        SafeDoScript(module);
        return CallFunction(func, args);
    }

    /// <summary>
    /// Calls a global function; nothing happens when it is not a function, and a call after the
    /// environment is gone is logged and skipped. Lua errors pass to the caller.
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        if (!EnvironmentLive($"CallFunction {funcName}") || luaEnv!.Get<LuaFunction>(funcName) is not { } function) return null;
        using (function) return function.Call(args);
    }

    /// <summary>A global as Lua's <c>tostring</c> writes it; "" when it is nil or the environment is gone.</summary>
    public string GetString(string valueName)
    {
        if (!EnvironmentLive($"GetString {valueName}")) return "";
        var value = luaEnv!.Get<object>(valueName);
        if (value is null) return "";
        using var tostring = luaEnv.Get<LuaFunction>("tostring");
        try
        {
            return tostring?.Call(value) is [string text, ..] ? text : "";
        }
        finally
        {
            (value as IDisposable)?.Dispose();
        }
    }

    public bool IsScriptExists(string path) => RuntimeRef.ResourceManager?.IsAssetBundleContains(ScriptPaths.updateScriptPath(path)) ?? false;

    public bool IsConfigExists(string path) => RuntimeRef.ResourceManager?.IsAssetBundleContainScript(ScriptPaths.updateScriptPath(path)) ?? false;

    public void GetFunction<T>(string tablename, string name, out T? action) where T : Delegate
    {
        action = null;
        if (!EnvironmentLive($"GetFunction {tablename}.{name}") || luaEnv!.Get<LuaTable>(tablename) is not { } table) return;
        using (table) action = table.Get<T>(name);
    }

    public Action<Object, string>? GetClickAction()
    {
        if (_initializeClickAction) return _btnClickAction;
        _initializeClickAction = true;
        _btnClickAction = EnvironmentLive("GetClickAction") ? luaEnv!.Get<Action<Object, string>>("ON_POINTER_CLICK") : null;
        return _btnClickAction;
    }

    public Action<Object, string>? TextStyleAction() =>
        _textStyleAction ??= EnvironmentLive("TextStyleAction") ? luaEnv!.Get<Action<Object, string>>("ON_TEXT_STYLE_CHANGE") : null;

    private void AddBuildin(string name, KeraLua.LuaFunction opener)
    {
        if (!luaEnv!.AddBuildin(name, opener)) Log.Warning("LuaEnv: Buildin '" + name + "' already exists");
    }

    private void RunEntry(string function)
    {
        if (!EnvironmentLive(function)) return;
        CallMethod("Main", function);
    }

    /// <summary>Whether calls can reach Lua; a call that cannot is logged, never thrown.</summary>
    private bool EnvironmentLive(string call)
    {
        if (luaEnv is { IsDisposed: false }) return true;
        Log.Warning($"[LuaManager] {call}: the Lua environment is gone; the call is skipped");
        return false;
    }

    // Script errors in the application's notifications are logged like every other script error.
    private void CallLogged(string function, bool value)
    {
        try
        {
            CallFunction(function, value);
        }
        catch (LuaScriptException failure)
        {
            Log.Error(failure.Message + "\n" + failure.Traceback);
        }
    }

    private static void DestroyLuaBehaviours()
    {
        foreach (var behaviour in Object.FindObjectsOfType<LuaTarget>(includeInactive: true))
            Object.DestroyImmediate(behaviour);
    }

    private static TimeSpan WatchdogLimit(double seconds) =>
        seconds > 0 ? TimeSpan.FromSeconds(Math.Min(seconds, MaxWatchdogSeconds)) : TimeSpan.Zero;

    private void DisposeEnvironment()
    {
        try
        {
            luaEnv?.Dispose();
        }
        catch (InvalidOperationException failure)
        {
            Log.Error("LuaEnv Dispose InvalidOperationException Exception: " + failure.Message);
        }
        catch (Exception failure)
        {
            Log.Error("freeVorlin Exception: " + failure.Message);
        }
    }
}
