using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace NV;

/// <summary>Fills a tree view from a JSON document: containers become items, values become leaves headed with their JSON text.</summary>
public sealed class Data2Tree
{
    /// <summary>The header of the tree shown last.</summary>
    public static string Root_Name = "";

    public TreeView? m_myTreeView;
    public JsonNode? jsonOb;

    /// <summary>Fills the tree view from <see cref="jsonOb"/>, as the component does on its first frame.</summary>
    public void Start()
    {
        if (m_myTreeView is null)
        {
            Log.Error("Use the tree view menu to add the control");
            return;
        }
        if (jsonOb is not null) PopulateExampleData(m_myTreeView.RootItem, jsonOb, Root_Name);
    }

    /// <summary>The line shown under the tree while an item is selected; null otherwise.</summary>
    public string? SelectedLabel => m_myTreeView?.SelectedItem is { } item ? string.Format("Example selected: {0}", item.Header) : null;

    public static void PopulateExampleData(TreeViewItem item, JsonNode o, string Name)
    {
        for (int i = item.Items.Count - 1; i >= 0; i--) item.RemoveItemAt(i);
        item.Header = Name;
        AddEvents(item);
        Root_Name = Name;
        parseJson(o, item);
    }

    public static void parseJson(JsonNode records, TreeViewItem item)
    {
        switch (records)
        {
            case JsonObject properties:
                foreach (var (name, value) in properties)
                {
                    if (value is JsonObject or JsonArray) parseJson(value, item.AddItem(name));
                    else item.AddItem(JsonSerializer.Serialize(name, s_unescaped) + ": " + JsonText(value));
                }
                break;
            case JsonArray elements:
                foreach (var value in elements)
                {
                    if (value is JsonObject or JsonArray) parseJson(value, item.AddItem(""));
                    else item.AddItem(JsonText(value));
                }
                break;
        }
    }

    /// <summary>Attaches the logging handlers once, however often the tree is refilled.</summary>
    public static void AddEvents(TreeViewItem item)
    {
        item.Click -= Handler;
        item.Selected -= Handler;
        item.Unselected -= Handler;
        item.Click += Handler;
        item.Selected += Handler;
        item.Unselected += Handler;
    }

    public static void Handler(object? sender, TreeViewEventArgs args) =>
        Log.Info(string.Format("{0} detected: {1}", args.Kind, args.Item.Header));

    private static string JsonText(JsonNode? value) => value?.ToJsonString(s_unescaped) ?? "null";

    private static readonly JsonSerializerOptions s_unescaped = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
