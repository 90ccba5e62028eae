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

    public override void Init(GameObject parent)
    {
        base.Init(parent);
        Log.Info("Init Vorlin");
        exiting = false;
        luaEnv = LuaEnv.Shared;
        RuntimeRef.SetLuaEnv(luaEnv);
        AddBuildin("rapidjson", new RapidJsonModule().Open);
        AddBuildin("pb", new PbModule().Open);
        luaEnv.AddLoader(name => exiting ? null : LoadScriptChunk(name, true));
    }

    public override void Free()
    {
        exiting = true;
        if (SceneManager.GetActiveScene().name == "Main") DisposeEnvironment();
        luaEnv = null;
        _btnClickAction = null;
        _initializeClickAction = false;
        LuaEnv.ForgetShared();
        Log.Info("free Vorlin");
        base.Free();
    }

    public void RunScriptMain() => RunEntry("Init");
    public void RunScriptFree() => RunEntry("Free");
    public void RunScriptQuit() => RunEntry("Quit");

    public void Tick() => luaEnv?.Tick();

    public void OnFocus(bool hasFocus) => CallFunction("AppOnFocus", hasFocus);
    public void OnPause(bool pauseStatus) => CallFunction("AppOnPause", pauseStatus);

    /// <summary>Runs the script <paramref name="module"/> anew, then calls the global <paramref name="func"/>.</summary>
    public object?[]? CallMethod(string module, string func, params object?[] args)
    {
        SafeDoScript(module);
        return CallFunction(func, args);
    }

    /// <summary>Calls a global function; nothing happens when it is not a function. Lua errors pass to the caller.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        if (luaEnv is null || luaEnv.Get<LuaFunction>(funcName) is not { } function) return null;
        using (function) return function.Call(args);
    }

    public string GetString(string valueName) => luaEnv?.Get<object>(valueName)?.ToString() ?? "";

    public bool IsScriptExists(string path) => RuntimeRef.ResourceManager?.IsAssetBundleContains(ScriptPaths.updateScriptPath(path)) ?? false;

    public bool IsConfigExists(string path) => RuntimeRef.ResourceManager?.IsAssetBundleContainScript(ScriptPaths.updateScriptPath(path)) ?? false;

    public void GetFunction<T>(string tablename, string name, out T? action) where T : Delegate
    {
        action = null;
        if (luaEnv?.Get<LuaTable>(tablename) is not { } table) return;
        using (table) action = table.Get<T>(name);
    }

    public Action<Object, string>? GetClickAction()
    {
        if (_initializeClickAction) return _btnClickAction;
        _initializeClickAction = true;
        _btnClickAction = luaEnv?.Get<Action<Object, string>>("ON_POINTER_CLICK");
        return _btnClickAction;
    }

    public Action<Object, string>? TextStyleAction() =>
        _textStyleAction ??= luaEnv?.Get<Action<Object, string>>("ON_TEXT_STYLE_CHANGE");

    private void AddBuildin(string name, KeraLua.LuaFunction opener)
    {
        if (!luaEnv!.AddBuildin(name, opener)) Log.Warning("LuaEnv: Buildin '" + name + "' already exists");
    }

    private void RunEntry(string function)
    {
        if (luaEnv is null) return;
        CallMethod("Main", function);
    }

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
