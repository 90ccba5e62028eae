/*
 * Runs Lua chunks given as bytes, as text or by script name, and reads script bytes as text assets
 * through the resource manager. The runners use luaEnv; when it is null or the chunk throws, they
 * log and return null, so a caller has to check the result. LoadConfig alone can run without
 * luaEnv, falling back to LuaEnv.Shared. ScriptPaths maps script names to asset paths for loading
 * and to source paths for chunk names.
 */
using Engine;
using LuaBinding;

namespace NV;

public sealed partial class LuaManager
{
    /// <summary>
    /// The shared environment that last received LoadConfig's loader. It is compared by reference,
    /// so repeated calls add no second loader, while a different shared environment gets its own.
    /// </summary>
    private LuaEnv? _configLoaderEnv;

    public object?[]? SimpleDoString(byte[] chunk, string name) => DoStringCommon(chunk, name, "byte[]");

    public object?[]? SimpleDoString(string chunk, string name) => DoStringCommon(System.Text.Encoding.UTF8.GetBytes(chunk), name, "string");

    public object?[]? SimpleDoScript(string scriptName)
    {
        if (luaEnv is null)
        {
            Log.Error("[LuaManager] SimpleDoScript luaEnv is null");
            return null;
        }
        try
        {
            // The exception for a missing script is thrown inside the try, so a missing script
            // ends like a failing one: logged, with null returned.
            return luaEnv.DoString(LoadScriptChunk(scriptName, true) ?? throw MissingScript(scriptName), ScriptChunkName(scriptName));
        }
        catch (Exception failure)
        {
            Log.Error("Vorlin Exception : " + failure.Message + "\n" + failure.StackTrace);
            return null;
        }
    }

    /// <summary>Runs a script found by name, as a chunk named after its source file unless named otherwise; failures are logged and give null.</summary>
    public object?[]? SafeDoScript(string scriptName, string? chunkName = null)
    {
        if (luaEnv is null)
        {
            Log.Error("[LuaManager] SafeDoScript luaEnv needs to be initialized");
            return null;
        }
        try
        {
            return luaEnv.DoString(LoadScriptChunk(scriptName, true) ?? throw MissingScript(scriptName), chunkName ?? ScriptChunkName(scriptName));
        }
        catch (Exception failure)
        {
            Log.Error($"[LuaManager] SafeDoScript an exception occurred : {failure.Message}\n {failure.StackTrace}");
            Log.Error(scriptName);
            return null;
        }
    }

    /// <summary>
    /// With updatePath false, the path is taken as the asset path unchanged; Locale reads its
    /// language files this way.
    /// </summary>
    public byte[]? LoadScript(string path, bool updatePath) => LoadScriptChunk(path, updatePath);

    /// <summary>
    /// Runs a configuration script. Before this manager is initialized it runs in the shared
    /// environment, with a loader (added once per environment) that lets the configuration require its own pieces.
    /// </summary>
    public object?[]? LoadConfig(string configPath)
    {
        var bytes = ReadConfigScript(configPath);
        try
        {
            var env = luaEnv;
            if (env is null)
            {
                env = LuaEnv.Shared;
                if (!ReferenceEquals(_configLoaderEnv, env))
                {
                    // Names starting with "kelconfig", in any letter case, resolve through the
                    // configuration path; other names load as ordinary scripts.
                    env.AddLoader(name => name.StartsWith("kelconfig", StringComparison.OrdinalIgnoreCase)
                        ? ReadConfigScript(name)
                        : LoadScriptChunk(name, true), name => "@" + ScriptPaths.SourcePath(name));
                    // Recorded only after AddLoader returns, so if adding the loader throws, the
                    // next call tries again.
                    _configLoaderEnv = env;
                }
            }
            // A missing configuration surfaces here, after ReadConfigScript has already warned
            // with the asset path; the catch below then logs configPath too.
            return env.DoString(bytes ?? throw MissingScript(configPath), "@" + configPath);
        }
        catch (Exception failure)
        {
            Log.Error($"[LuaManager] LoadConfig an exception occurred : {failure.Message}\n {failure.StackTrace}");
            Log.Error(configPath);
            return null;
        }
    }

    /// <summary>
    /// The kind only tells the two overloads apart in the log when luaEnv is null.
    /// </summary>
    private object?[]? DoStringCommon(byte[] chunk, string name, string kind)
    {
        if (luaEnv is null)
        {
            Log.Error($"[LuaManager] SimpleDoStringCommon({kind}) luaEnv is null");
            return null;
        }
        try
        {
            return luaEnv.DoString(chunk, name);
        }
        catch (Exception failure)
        {
            Log.Error("Vorlin Exception : " + failure.Message + "\n" + failure.StackTrace);
            return null;
        }
    }

    private byte[]? LoadScriptChunk(string path, bool updatePath)
    {
        string assetPath = updatePath ? ScriptPaths.updateScriptPath(path) : path;
        // Null when there is no resource manager or no asset was loaded; nothing is logged here,
        // so reporting is left to the caller.
        return RuntimeRef.ResourceManager?.Load<TextAsset>(assetPath)?.bytes;
    }

    private byte[]? ReadConfigScript(string configPath)
    {
        string assetPath = ScriptPaths.UpdateConfigPath(configPath);
        var bytes = RuntimeRef.ResourceManager?.Load<TextAsset>(assetPath)?.bytes;
        if (bytes is null) Log.Warning("[LuaManager] Load config script from ResourceManager failed : " + assetPath);
        return bytes;
    }

    /// <summary>The chunk name of a script run by name: its source file, so that errors name file and line.</summary>
    public static string ScriptChunkName(string scriptName) => "@" + ScriptPaths.SourcePath(scriptName);

    /// <summary>
    /// Returns the exception rather than throwing it, so that callers can write it after "??
    /// throw".
    /// </summary>
    private static LuaScriptException MissingScript(string name) => new($"script '{name}' was not found in the bundles", "");
}
