using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace NV;

/// <summary>
/// The viewer of the scripts' data: asks the scripts for their data cache or their store as JSON
/// and shows it as a tree with search. <see cref="type"/> is 0 while the data cache is shown and
/// 1 while the store is shown.
/// </summary>
public sealed class DataPanel : IDisposable
{
    public const string WindowTitle = "DataCache 数据";
    public const string DataCacheRoot = "DataCache Tree";
    public const string StoreRoot = "Store Tree";
    public const string ShowStoreLabel = "查看Store 数据";
    public const string ShowDataCacheLabel = "查看DataCache数据";

    // Functions become a text and a table met again below itself is cut, so any script data encodes.
    private const string PlainCopy = """
        local seen = {}
        local function plain(value)
          local kind = type(value)
          if kind == "function" then return "is function" end
          if kind == "userdata" or kind == "thread" then return tostring(value) end
          if kind ~= "table" then return value end
          if seen[value] then return "is cycle" end
          seen[value] = true
          local copy = {}
          for k, v in pairs(value) do copy[type(k) == "number" and k or tostring(k)] = plain(v) end
          seen[value] = nil
          return copy
        end
        """;

    private const string DataCacheChunk = PlainCopy + "\n" + """
        if DataCache == nil then return nil end
        return require("rapidjson").encode(plain(DataCache._cache_obj), {sort_keys = true})
        """;

    private const string StoreChunk = PlainCopy + "\n" + """
        if Store == nil then return nil end
        return require("rapidjson").encode(plain(Store), {sort_keys = true})
        """;

    public readonly TreeView m_myTreeView = new();
    public readonly ConsoleButton Refresh = new("刷新");
    public readonly ConsoleButton Search = new("搜索");
    public readonly ConsoleButton Change = new(ShowStoreLabel);
    public string text = "";
    public int type;

    /// <summary>Connects the buttons and shows the data cache, as the panel does on its first frame.</summary>
    public void Start()
    {
        Refresh.Clicked += RefreshEventHandler;
        Search.Clicked += SearchEventHandler;
        Change.Clicked += ChangeEventHandler;
        DataHandler();
    }

    public void RefreshEventHandler()
    {
        if (!Application.isPlaying) return;
        if (type == 0) DataHandler();
        else StoreHandler();
    }

    public void SearchEventHandler() => m_myTreeView.Search(text);

    public void ChangeEventHandler()
    {
        if (type == 1) DataHandler();
        else StoreHandler();
        // The label names the other view; an empty store leaves the data cache shown, and the label says so.
        Change.Label = type == 1 ? ShowDataCacheLabel : ShowStoreLabel;
    }

    public void DataHandler()
    {
        if (SafeRunLua(DataCacheChunk) is not string json || Parse(json) is not { } data) return;
        type = 0;
        Data2Tree.PopulateExampleData(m_myTreeView.RootItem, data, DataCacheRoot);
    }

    public void StoreHandler()
    {
        if (SafeRunLua(StoreChunk) is not string json || json is "" or "[]" or "{}" || Parse(json) is not { } data) return;
        type = 1;
        Data2Tree.PopulateExampleData(m_myTreeView.RootItem, data, StoreRoot);
    }

    /// <summary>Runs a chunk through the Lua manager and gives its first result; nil, no result and failures are logged and give null.</summary>
    public static object? SafeRunLua(string luaStr)
    {
        try
        {
            var results = RuntimeRef.LuaManager?.SimpleDoString(luaStr, "chunk");
            if (results is { Length: > 0 } && results[0] is { } first) return first;
            Log.Warning("[DataPanel]: Get Data failed");
            return null;
        }
        catch (Exception failure)
        {
            Log.Error("[DataPanel error]:" + failure.Message);
            return null;
        }
    }

    private static JsonNode? Parse(string json)
    {
        try
        {
            var node = JsonNode.Parse(json);
            return node is JsonObject or JsonArray ? node : null;
        }
        catch (JsonException malformed)
        {
            Log.Error("[DataPanel error]:" + malformed.Message);
            return null;
        }
    }

    public void Dispose()
    {
        Refresh.RemoveAllListeners();
        Search.RemoveAllListeners();
        Change.RemoveAllListeners();
    }
}
