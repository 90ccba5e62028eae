using Engine;
using KeraLua;
using LuaBinding;

namespace Player;

/// <summary>
/// Tells whether a game that started the client framework reached its script entry point (the
/// entry script ran and defined "Init"), and remembers the first error of the run as the likely
/// reason when it did not. A run of plain scenes, without the framework, has nothing to reach.
/// </summary>
internal sealed class ScriptEntryCheck
{
    private const string EntryFunction = "Init";
    private string? _firstError;

    public ScriptEntryCheck(Logger log) => log.MessageReceived += (message, _, level) =>
    {
        if (level is not (LogLevel.Info or LogLevel.Warning)) _firstError ??= message;
    };

    /// <summary>Null when the entry point was reached or there is none; otherwise why the run failed.</summary>
    public string? Failure(int frames)
    {
        if (NV.RuntimeRef.App is null || ReachedEntry()) return null;
        return $"the game did not reach its script entry point ({EntryFunction} of the entry script) in {frames} frames: "
            + (_firstError ?? "no error was logged");
    }

    private static bool ReachedEntry()
    {
        if (NV.RuntimeRef.LuaEnv is not LuaEnv { IsDisposed: false } env) return false;
        var lua = env.LuaState;
        var type = lua.GetGlobal(EntryFunction);
        lua.Pop(1);
        return type == LuaType.Function;
    }
}
