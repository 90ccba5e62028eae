namespace NV;

/// <summary>What the rest of the client asks of the Lua manager. All of it is main-thread only.</summary>
public interface ILuaManager
{
    object?[]? SimpleDoString(byte[] chunk, string name);
    object?[]? SimpleDoString(string chunk, string name);
    object?[]? SimpleDoScript(string scriptName);
    object?[]? LoadConfig(string configPath);
    void RunScriptMain();
    byte[]? LoadScript(string path, bool updatePath);
    void RunScriptFree();
    void RunScriptQuit();
    void Tick();
    void GetFunction<T>(string tablename, string name, out T? action) where T : Delegate;
    Action<Object, string>? GetClickAction();
    Action<Object, string>? TextStyleAction();
}
