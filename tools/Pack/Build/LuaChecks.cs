using KeraLua;
using LuaBinding;

namespace Pack;

/// <summary>Compiles scripts without running them, and runs the configuration script to read the options the build needs.</summary>
internal sealed class LuaChecks : IDisposable
{
    private readonly LuaEnv _env = new();

    /// <exception cref="BuildException">The script does not compile; the message carries Lua's line and reason.</exception>
    public void Compile(StagedAsset script)
    {
        var state = _env.LuaState;
        int top = state.GetTop();
        var status = state.LoadBuffer(script.Data, "@" + script.SourceFile, "t");
        string message = status == LuaStatus.OK ? "" : state.ToString(-1, false);
        state.SetTop(top);
        if (status != LuaStatus.OK) throw new BuildException(script.SourceFile, "Lua syntax error: " + message);
    }

    /// <summary>
    /// Runs the configuration script and returns its "SecurityAssetBundles" pieces; an absent key
    /// gives the single empty piece, which the client's rule holds by every bundle.
    /// </summary>
    public string[] SecurityPieces(StagedAsset config, Func<string, byte[]?> configModules)
    {
        _env.AddLoader(configModules);
        object?[] results;
        try
        {
            results = _env.DoString(config.Data, "config");
        }
        catch (LuaScriptException failure)
        {
            throw new BuildException(config.SourceFile, "the configuration script fails: " + failure.Message);
        }
        if (results.Length == 0 || results[0] is not ILuaTable options)
            throw new BuildException(config.SourceFile, "the configuration script must return a table");
        string pieces = options.Get<string>("SecurityAssetBundles") ?? "";
        return pieces.Split(';');
    }

    public void Dispose() => _env.Dispose();
}
