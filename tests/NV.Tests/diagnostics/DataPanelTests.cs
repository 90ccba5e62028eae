/*
 * Drives the panel that shows Lua tables as a tree, without a window. A test defines the globals
 * DataCache or Store through Lua, calls Start or clicks a panel button, then reads the tree's
 * items, the panel's type and label, and the log. The constructor must register an initialised
 * LuaManager in RuntimeRef, since the Lua helper here runs its chunks through it.
 */
using Engine;

namespace NV.Tests.Diagnostics;

public sealed class DataPanelTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly DataPanel _panel = new();

    public DataPanelTests()
    {
        var manager = LuaManager.Instance;
        manager.Init(new GameObject("AppRoot"));
        RuntimeRef.SetLuaManager(manager);
    }

    public void Dispose()
    {
        _panel.Dispose();
        _world.Dispose();
    }

    private void Lua(string chunk) => RuntimeRef.LuaManager!.SimpleDoString(chunk, "chunk");

    /// <summary>
    /// The sequence is lazy and starts from the current root, so each call sees the tree as it
    /// stands after the latest refresh.
    /// </summary>
    private IEnumerable<string> Headers() => _panel.m_myTreeView.RootItem.DescendantsAndSelf().Select(i => i.Header);

    [Fact]
    public void The_data_cache_is_shown_sorted_with_functions_as_text_and_nested_tables_as_items()
    {
        Lua("DataCache = { _cache_obj = { zeta = 1, alpha = { name = '小明', onClick = function() end }, list = { 10, { deep = true } } } }");

        _panel.Start();

        var root = _panel.m_myTreeView.RootItem;
        Assert.Equal("DataCache Tree", root.Header);
        Assert.Equal(0, _panel.type);
        // Tables appear under their bare key, while plain values become one line of quoted key and
        // value. Keys are sorted, so alpha comes first although the script names zeta first.
        Assert.Equal(new[] { "alpha", "list", "\"zeta\": 1" }, root.Items.Select(i => i.Header));
        Assert.Equal(new[] { "\"name\": \"小明\"", "\"onClick\": \"is function\"" }, root.Items[0].Items.Select(i => i.Header));
        // Array elements have no key: 10 is shown as its value alone, and the nested table gets an
        // empty header with its content below.
        Assert.Equal(new[] { "10", "" }, root.Items[1].Items.Select(i => i.Header));
        Assert.Equal("\"deep\": true", root.Items[1].Items[1].Items[0].Header);
    }

    [Fact]
    public void An_empty_store_keeps_the_previous_tree_and_a_full_one_replaces_it()
    {
        Lua("DataCache = { _cache_obj = { gold = 5 } } Store = {}");
        _panel.Start();

        // Store is still empty here, so the switch is refused: type stays 0, the gold entry
        // remains and the button keeps offering the store.
        _panel.ChangeEventHandler();
        Assert.Equal(0, _panel.type);
        Assert.Contains("\"gold\": 5", Headers());
        Assert.Equal(DataPanel.ShowStoreLabel, _panel.Change.Label);

        Lua("Store = { user = { level = 3 } }");
        _panel.Change.Click();
        Assert.Equal(1, _panel.type);
        Assert.Equal("Store Tree", _panel.m_myTreeView.RootItem.Header);
        Assert.Contains("\"level\": 3", Headers());
        Assert.Equal(DataPanel.ShowDataCacheLabel, _panel.Change.Label);

        _panel.Change.Click();
        Assert.Equal(0, _panel.type);
        Assert.Equal(DataPanel.ShowStoreLabel, _panel.Change.Label);
    }

    [Fact]
    public void Missing_cyclic_or_too_deep_script_data_is_logged_or_cut_and_never_breaks_the_panel()
    {
        _panel.Start();
        Assert.Contains("[DataPanel]: Get Data failed", _world.LogLines);
        Assert.Empty(_panel.m_myTreeView.RootItem.Items);

        // The table contains itself under self. The walk has to cut that link with a text marker,
        // or it would not end.
        Lua("local t = { name = 'loop' } t.self = t DataCache = { _cache_obj = t }");
        _panel.Refresh.Click();
        Assert.Contains("\"self\": \"is cycle\"", Headers());

        // The local t moves down the chain while DataCache keeps the head, which yields 500 nested
        // tables without a cycle.
        Lua("local t = {} DataCache = { _cache_obj = t } for i = 1, 500 do t.next = {} t = t.next end");
        _panel.Refresh.Click();
        // The marker from the previous tree is still present, so the failed refresh left the old
        // tree in place.
        Assert.Contains("\"self\": \"is cycle\"", Headers());
        Assert.Contains(_world.LogLines, l => l.StartsWith("[DataPanel error]:", StringComparison.Ordinal));
    }

    [Fact]
    public void Search_selects_each_match_in_turn_and_opens_the_items_above_it()
    {
        Lua("DataCache = { _cache_obj = { a = { hero = 1 }, b = { c = { hero = 2 } } } }");
        _panel.Start();
        // Upper case against the lower-case key hero shows that the search ignores case.
        _panel.text = "HERO";

        _panel.Search.Click();
        var first = _panel.m_myTreeView.SelectedItem!;
        // The second click continues after the first match: it moves from hero 1 under a to hero 2
        // under b and c, and both parents of that item must be open to make it visible.
        _panel.Search.Click();
        var second = _panel.m_myTreeView.SelectedItem!;

        Assert.Equal("\"hero\": 1", first.Header);
        Assert.Equal("\"hero\": 2", second.Header);
        Assert.True(second.Parent!.IsExpanded && second.Parent.Parent!.IsExpanded);
        Assert.Contains("Selected detected: \"hero\": 2", _world.LogLines);
        Assert.Single(_world.LogLines, l => l == "Selected detected: \"hero\": 1");
    }

    [Fact]
    public void A_data_tree_without_a_tree_view_says_how_to_add_one()
    {
        // Start is called with valid JSON but no tree view set, so the hint in the log comes from
        // the missing view and not from the data.
        new Data2Tree { jsonOb = System.Text.Json.Nodes.JsonNode.Parse("{}") }.Start();

        Assert.Contains("Use the tree view menu to add the control", _world.LogLines);
    }
}
