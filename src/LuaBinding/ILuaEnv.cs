namespace LuaBinding;

/// <summary>The Lua environment as the host sees it.</summary>
public interface ILuaEnv
{
    /// <summary>The raw state, for code that works on the Lua stack directly.</summary>
    KeraLua.Lua LuaState { get; }

    /// <summary>Runs a full Lua collection and releases every host object Lua no longer references.</summary>
    void FullGc();
}
