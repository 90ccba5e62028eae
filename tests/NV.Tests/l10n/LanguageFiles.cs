using System.Text.Json.Nodes;

namespace NV.Tests.L10n;

/// <summary>
/// Writes language files as the bundle builder stages them (a chunk returning the table's JSON
/// text) at the asset paths <see cref="Locale"/> reads, and starts the Lua manager that runs them.
/// </summary>
internal static class LanguageFiles
{
    public static readonly (int Code, string Name)[] Languages = [(1, "zh_CN"), (2, "zh_hant"), (9, "en"), (10, "ar")];

    public static void WriteList(ScriptFolderResources resources, params (int Code, string Name)[] languages)
    {
        var items = new JsonArray();
        foreach (var (code, name) in languages.Length > 0 ? languages : Languages) items.Add(new JsonObject { ["k"] = code, ["v"] = name });
        resources.Write(LocalePath.LanguageConfigPath, Chunk(new JsonObject { ["l"] = items }));
    }

    /// <summary>The main table maps source texts (keyed by their hash keys, as the builder does); the others map keys.</summary>
    public static void WriteTables(ScriptFolderResources resources, string name, Dictionary<string, string> main,
        Dictionary<string, string>? cfg = null, Dictionary<string, string>? define = null)
    {
        resources.Write(LocalePath.GetLocaleLuaPath(name), Table(main.ToDictionary(e => HashKey.GetKey(e.Key), e => e.Value)));
        resources.Write(LocalePath.GetCfgLocaleLuaPath(name), Table(cfg ?? new() { ["cfg_marker"] = name }));
        if (define is not null) resources.Write(LocalePath.GetDefineTextCfgLuaPath(name), Table(define));
    }

    public static void StartLua()
    {
        LuaManager.Instance.Init(new Engine.GameObject("AppRoot"));
        RuntimeRef.SetLuaManager(LuaManager.Instance);
    }

    private static string Table(Dictionary<string, string> entries)
    {
        var items = new JsonArray();
        foreach (var (key, value) in entries) items.Add(new JsonObject { ["k"] = key, ["v"] = value });
        return Chunk(new JsonObject { ["l"] = items });
    }

    public static string Chunk(JsonNode json) => $"return [==[{json.ToJsonString()}]==]";
}
