/*
 * Checks how configuration from a Lua script and the server's login answer are read, kept and
 * replaced. Tests write a script into the world's resources at ConfigPath, have KelConfig load it
 * and read typed options back, or hand JSON to ConfigManager and look at ServerBaseInfo. Both are
 * reached through a shared Instance, so each test gets its own ClientWorld, disposed afterwards.
 * Expected warnings are looked up in the world's LogLines.
 */
namespace NV.Tests.Core;

public sealed class KelConfigTests : IDisposable
{
    private readonly ClientWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The script has to be written before LoadKelConfig runs, because the load reads whatever is
    /// stored at ConfigPath at that moment. The returned object is the shared instance, so a second
    /// call in one test changes what earlier references see.
    /// </summary>
    private KelConfig Load(string script)
    {
        _world.Resources.Write(ClientWorld.ConfigPath, script);
        var config = KelConfig.Instance;
        config.LoadKelConfig();
        return config;
    }

    [Fact]
    public void Options_keep_their_kinds_and_a_mismatch_warns_and_gives_the_initial_value()
    {
        // One script covers the value kinds: a float, an integer, a string, a boolean and a nested
        // table. The entry under the numeric key 1 is there to show that it is not taken as an
        // option.
        var config = Load("return { Reconnect = 3.0, Language = 3, RootURL = 'http://x/login', DBGLogUpload = true, UpdateAsyncSettings = { numLimit = 5 }, [1] = 'ignored' }");

        Assert.Equal(3.0, config.GetF("Reconnect"));
        // Reconnect was stored as 3.0, a Double, so the integer read does not convert it to 3: it
        // warns and yields 0.
        Assert.Equal(0, config.GetI("Reconnect"));
        Assert.Contains("[KelConfig] value is different, need Double, got Long", _world.LogLines);
        Assert.Equal(3, config.GetInt("Language"));
        Assert.Equal("http://x/login", config.GetS("RootURL"));
        Assert.True(config.GetB("DBGLogUpload"));
        using var settings = config.GetT("UpdateAsyncSettings");
        Assert.Equal(5L, settings!.Get<long>("numLimit"));
        // Five string keys are counted; the sixth entry, [1], is left out.
        Assert.Equal(5, config.Config.Count);

        Assert.Equal("", config.GetS("Missing"));
        Assert.Contains("[KelConfig] Config option not found : Missing", _world.LogLines);
    }

    [Fact]
    public void A_missing_script_logs_the_failures_and_every_read_tries_again()
    {
        var config = KelConfig.Instance;
        Assert.False(config.GetB("Anything"));
        Assert.Contains("[KelConfig] Load KelConfig failed", _world.LogLines);
        Assert.Contains(_world.LogLines, l => l.StartsWith("[LuaManager] Load config script from ResourceManager failed : assets/toolgen/kelconfigscripts/KelConfig/KelConfig.bytes"));

        // No explicit load follows this write. The read itself has to retry after the earlier
        // failure, otherwise the option would stay false.
        _world.Resources.Write(ClientWorld.ConfigPath, "return { Anything = true }");
        Assert.True(config.GetB("Anything"));
    }

    [Fact]
    public void Reading_after_clear_reloads_the_script()
    {
        var config = Load("return { A = 1 }");
        config.Clear();
        // The changed script takes effect because Clear dropped the loaded values; the next read
        // then loads again and finds 2 instead of 1.
        _world.Resources.Write(ClientWorld.ConfigPath, "return { A = 2 }");
        Assert.Equal(2, config.GetI("A"));
    }

    /// <summary>
    /// Pieces are split at semicolons and searched for inside the bundle name. game/config_items
    /// counts as secured although neither ui nor battle occurs in it. An empty list, or an empty
    /// piece as in 'ui;', secures game/scene too.
    /// </summary>
    [Theory]
    [InlineData("ui;battle", "game/ui_main", true)]
    [InlineData("ui;battle", "game/battle_fx", true)]
    [InlineData("ui;battle", "game/scene", false)]
    [InlineData("ui;battle", "game/config_items", true)]
    [InlineData("", "game/scene", true)]
    [InlineData("ui;", "game/scene", true)]
    public void Secured_bundles_are_chosen_by_name_pieces(string pieces, string bundle, bool secured)
    {
        var config = Load($"return {{ SecurityAssetBundles = '{pieces}' }}");
        Assert.Equal(secured, config.IsSecurityModeABFile(bundle));
    }

    [Fact]
    public void A_failed_load_does_not_decide_the_secured_bundles_and_failed_reads_add_no_loaders()
    {
        var config = KelConfig.Instance;
        // With no script loaded, both bundles count as secured. This answer must not be
        // remembered, since the list loaded below has to turn game/scene to false.
        Assert.True(config.IsSecurityModeABFile("game/scene"));
        Assert.True(config.IsSecurityModeABFile("game/ui_main"));

        Load("return { SecurityAssetBundles = 'ui' }");

        Assert.True(config.IsSecurityModeABFile("game/ui_main"));
        Assert.False(config.IsSecurityModeABFile("game/scene"));
        // The loader list is private, so reflection finds it by the name _loaders; renaming that
        // field breaks this test. A single entry proves that the failed reads above did not
        // register a loader each time.
        var loaders = typeof(LuaBinding.LuaEnv).GetField("_loaders", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        Assert.Single((System.Collections.ICollection)loaders.GetValue(LuaBinding.LuaEnv.Shared)!);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public void A_login_answer_that_is_no_object_keeps_the_previous_one_with_one_warning(string? answer)
    {
        var manager = ConfigManager.Instance;
        manager.UpdateServerInfo("""{ "resUrl": "http://cdn/res", "apkResVersion": "1.0.2" }""");
        var previous = manager.ServerBaseInfo;

        manager.UpdateServerInfo(answer);

        // Reference equality shows that the old object was kept, not rebuilt with equal values.
        Assert.Same(previous, manager.ServerBaseInfo);
        Assert.Single(_world.LogLines, l => l.StartsWith("[ConfigManager] Login info is "));
    }

    [Fact]
    public void The_server_info_keeps_the_white_list_state_of_the_previous_answer()
    {
        var manager = ConfigManager.Instance;
        manager.UpdateServerInfo("""{ "resUrl": "http://cdn/res", "apkResVersion": "1.0.2", "frontWhite": 1, "statInfo": { "open": 1 } }""");
        // The flag is set on the object and not in the JSON, so the next answer can keep it only
        // by copying it from the previous info.
        manager.ServerBaseInfo!.isInWhiteList = true;
        manager.UpdateServerInfo("""{ "resUrl": "http://cdn/res/", "apkResVersion": "1.0.3" }""");

        var info = manager.ServerBaseInfo!;
        Assert.True(info.isInWhiteList);
        // The base address now ends in a slash, yet the result has a single slash before windows.
        Assert.Equal("http://cdn/res/windows/", info.ResCdnUrl);
        Assert.Equal("http://cdn/res/windows/version_1.0.3.txt", info.VersionUrl);

        manager.UpdateServerInfo("not json");
        Assert.Same(info, manager.ServerBaseInfo);
        Assert.Contains(_world.LogLines, l => l.StartsWith("[ConfigManager] Login info is not valid JSON"));
    }
}
