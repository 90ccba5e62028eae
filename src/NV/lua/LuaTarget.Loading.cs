/*
 * Loads the behaviour table from its script, links it to a controller and lets it go when the
 * component is destroyed. LoadLua has LoadLuaTarget run the script and fill its arguments, then
 * caches the event functions. LoadController must come after it, because it links the controller
 * to the loaded table. ReleaseTable undoes this in order: Lua's OnDestroy, the cached functions,
 * the arguments, then the table itself.
 */
using Engine;
using LuaBinding;

namespace NV;

public sealed partial class LuaTarget
{
    /// <summary>Runs the behaviour script and prepares its table; a failure leaves the component without one.</summary>
    public void LoadLua(bool findInCache)
    {
        try
        {
            // A table already present is kept and the script is not run again, which is why Reload
            // sets the field to null first.
            table ??= LoadLuaTarget(null, luaFilename, false, savedValues, gameObject);
            if (table is not null) ReadCallables(table);
        }
        catch (Exception failure)
        {
            Log.Error("Exception : " + failure.Message + "\n" + failure.StackTrace);
            // Valid is now false, and the next read of Table tries the load again.
            table = null;
        }
    }

    /// <summary>Asks the scripts' view manager for the controller of this behaviour.</summary>
    public void LoadController()
    {
        try
        {
            // The "and ... or nil" form yields nil when ViewMgr has no GetController; if ViewMgr
            // itself is nil, Lua raises an error, which the catch below logs.
            var results = RuntimeRef.LuaManager?.SimpleDoString("return ViewMgr.GetController and ViewMgr.GetController() or nil", "chunk");
            if (results is not { Length: > 0 } || results[0] is null) Log.Info("LoadControllder failed, not controller found");
            else if (results[0] is not ILuaTable controller) Log.Info("LoadControllder failed, controller invalid");
            else if (table is not null)
            {
                // Linked both ways: the behaviour reaches its controller, and the controller
                // reaches the behaviour through _luatable.
                table.Set("controller", controller);
                controller.Set("_luatable", table);
            }
        }
        catch (Exception failure)
        {
            Log.Error("Exception : " + failure.Message + "\n" + failure.StackTrace);
        }
    }

    /// <summary>
    /// The script must return its behaviour table as the first result. Each failure is logged with
    /// the object's name and the file, then thrown on to the caller.
    /// </summary>
    public static ILuaTable LoadLuaTarget(object? L, string filename, bool findInCache, OrderedDictionary<string, LuaTargetData> values, GameObject go)
    {
        try
        {
            var manager = RuntimeRef.LuaManager ?? throw new InvalidOperationException("the Lua manager is not running");
            var bytes = manager.LoadScript(filename, true) ?? throw new InvalidOperationException($"lua file {filename} was not found");
            var results = manager.SimpleDoString(bytes, LuaManager.ScriptChunkName(filename));
            if (results is not { Length: > 0 }) throw new InvalidOperationException("lua file " + filename + " need return table type");
            if (results[0] is not ILuaTable behaviour) throw new InvalidOperationException("lua file " + filename + " convert to table type failed");
            behaviour.Set("gameObject", go);
            behaviour.Set("transform", go.transform);
            // A script without an args table takes no saved values. Disposing this handle leaves
            // the Lua table in place, since the behaviour still refers to it.
            using var args = behaviour.Get<ILuaTable>(ArgsName);
            if (args is not null)
            {
                // One leading '!' is dropped from the name: "!speed" saved as Float "1.5" becomes
                // args.speed = 1.5. If "speed" is saved as well, the later entry wins.
                foreach (var (key, data) in values)
                    args.Set(key.StartsWith('!') ? key[1..] : key, data.GetValue());
            }
            return behaviour;
        }
        catch (Exception)
        {
            Log.Error(go.name + " Exception occurs on : " + filename);
            throw;
        }
    }

    // A failing OnDestroy is logged and the arguments are still let go; without an environment
    // there is nothing left to detach in Lua.
    private void ReleaseTable()
    {
        if (table is null)
        {
            // Handles can exist without a table: if ReadCallables throws partway, LoadLua clears
            // the table but not the fields already read.
            ClearCallables();
            return;
        }
        try
        {
            // Called while the arguments and object links are still set, so the script can use
            // them for its own cleanup. Quitting skips the call but not the release below.
            using var onDestroy = table.Get<LuaFunction>("OnDestroy");
            if (onDestroy is not null && !appQuitting) onDestroy.Call(table);
        }
        catch (LuaScriptException failure)
        {
            Log.Error(failure.Message + "\n" + failure.Traceback);
        }
        catch (ObjectDisposedException)
        {
            Log.Warning($"[LuaTarget] OnDestroy of {luaFilename}: the Lua environment is gone; the call is skipped");
        }
        ClearCallables();
        try
        {
            ReleaseArguments(table);
        }
        catch (ObjectDisposedException)
        {
            // the environment went first, and the arguments' Lua values with it
        }
        table.Dispose();
        table = null;
    }

    private static void ReleaseArguments(ILuaTable behaviour)
    {
        using (var args = behaviour.Get<ILuaTable>(ArgsName))
        {
            if (args is not null)
            {
                // Listeners come off while the values are still at hand; setting each key to nil
                // then removes it, so a script that still holds the table no longer keeps the host
                // objects through it.
                var entries = args.Pairs();
                foreach (var (_, value) in entries) EventListeners.RemoveFrom(value);
                foreach (var (key, _) in entries) args.Set(key, null);
            }
        }
        behaviour.Set("gameObject", null);
        behaviour.Set("transform", null);
    }
}
