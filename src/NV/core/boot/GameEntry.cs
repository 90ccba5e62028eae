using Engine;
using KeraLua;

namespace NV;

/// <summary>
/// Runs the game's entry script and its "Init" for the launchers, and tells the boot guard when
/// the game got there. A script failure is logged here, as the launchers have no caller to give it to.
/// </summary>
internal static class GameEntry
{
    private const string EntryFunction = "Init";

    public static void Run(string launcher)
    {
        try
        {
            RuntimeRef.LuaManager?.RunScriptMain();
        }
        catch (Exception failure)
        {
            Log.Error($"[{launcher}] The game's {EntryFunction} failed: {failure.Message}\n{failure.StackTrace}");
            return;
        }
        if (EntryDefined()) BootGuard.ReachedInit();
        else Log.Error($"[{launcher}] The entry script defines no {EntryFunction}; the game did not start");
    }

    private static bool EntryDefined()
    {
        if (RuntimeRef.LuaEnv is not LuaBinding.LuaEnv { IsDisposed: false } env) return false;
        var lua = env.LuaState;
        var type = lua.GetGlobal(EntryFunction);
        lua.Pop(1);
        return type == LuaType.Function;
    }
}
