using KeraLua;

namespace LuaBinding;

public sealed partial class LuaEnv
{
    private readonly List<(Func<string, byte[]?> Load, Func<string, string> ChunkName)> _loaders = [];
    private readonly Dictionary<string, KeraLua.LuaFunction> _builtins = [];
    private readonly KeraLua.LuaFunction _searcher;

    /// <summary>
    /// Adds a loader that <c>require</c> asks, after the built-in modules and before Lua's own searchers,
    /// in the order loaders were added. A loader returns the module's chunk, or null to pass.
    /// </summary>
    /// <param name="chunkName">The chunk name for a module's chunk, which errors quote; "@" and the module name by default.</param>
    public void AddLoader(Func<string, byte[]?> loader, Func<string, string>? chunkName = null)
    {
        ThrowIfDisposed();
        _loaders.Add((loader, chunkName ?? (name => "@" + name)));
    }

    /// <summary>Registers a module written against the Lua stack; <c>require(name)</c> opens it.</summary>
    /// <returns>false, registering nothing, when a built-in of that name exists already.</returns>
    public bool AddBuildin(string name, KeraLua.LuaFunction opener)
    {
        ThrowIfDisposed();
        if (!_builtins.TryAdd(name, opener))
            return false;
        var state = _interpreter.State;
        state.GetGlobal("package");
        state.GetField(-1, "preload");
        state.PushCFunction(opener);
        state.SetField(-2, name);
        state.Pop(2);
        return true;
    }

    private void InstallSearcher()
    {
        var state = _interpreter.State;
        int baseTop = BeginCall();
        state.LoadString("table.insert(package.searchers, 2, ...)", "searchers");
        state.PushCFunction(_searcher);
        CallProtected(baseTop, 1);
        state.SetTop(baseTop);
    }

    // Never raises: a failing loader or a chunk that does not compile is reported by returning a
    // loader that raises, so that the error unwinds Lua frames only.
    private int SearchLoaders(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        string name = state.ToString(1, false);
        foreach (var loader in _loaders)
        {
            byte[]? chunk;
            string chunkName;
            try
            {
                chunk = loader.Load(name);
                chunkName = loader.ChunkName(name);
            }
            catch (Exception e)
            {
                return PushFailure(state, $"loader failed for module '{name}': {e.Message}");
            }
            if (chunk == null)
                continue;
            if (state.LoadBuffer(chunk, chunkName, "t") != LuaStatus.OK)
                return PushFailure(state, $"error loading module '{name}':\n\t{state.ToString(-1, false)}");
            state.PushString(name);
            return 2;
        }
        state.PushString($"no host loader has '{name}'");
        return 1;
    }

    private int PushFailure(KeraLua.Lua state, string message)
    {
        _helpers.PushRaise();
        state.PushString(message);
        return 2;
    }
}
