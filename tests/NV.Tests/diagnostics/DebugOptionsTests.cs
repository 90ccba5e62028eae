/*
 * Checks the operations and settings offered by DebugOptions: their listing, and the effects on
 * preferences, directories, Lua and log categories. Most tests call a method on the shared
 * DebugOptions.Current and then look at the stored state and the world's log. Because that object
 * outlives a test, the test that sets its properties also restores them. Tests that run scripts
 * call StartLua first.
 */
using Engine;

namespace NV.Tests.Diagnostics;

public sealed class DebugOptionsTests : IDisposable
{
    private readonly ClientWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_options_page_lists_every_operation_in_order_with_its_category_and_label()
    {
        // The member name, category and label are compared in sequence, so adding, moving or
        // relabelling an option in DebugOptions means updating this list.
        var entries = OptionList.Of(typeof(DebugOptions)).Select(e => (e.Member.Name, e.Category, e.Label)).ToArray();

        Assert.Equal(new[]
        {
            ("LangCN", "更新", "LangCN"), ("LangHant", "更新", "LangHant"), ("LangEN", "更新", "LangEN"), ("LangAR", "更新", "LangAR"),
            ("CleanAccount", "账号", "清除账号"), ("HotUpdateTestOpen", "更新", "预更新测试"), ("HotUpdateTestClose", "更新", "取消预更新测试"),
            ("RestartApp", "更新", "重启 App"), ("PlayVideo", "功能", "播放视频"), ("ForceGC", "功能", "强制GC"), ("SdkFunction", "功能", "SDK"),
            ("CopyDriveID", "功能", "复制设备ID"), ("OpenLog", "功能", "输出Log"), ("Demon1", "数据修改", "demon 1"), ("Demon2", "数据修改", "demon 2"),
            ("AllData", "数据修改", "所有数据"), ("SkipGuide", "数据修改", "跳过引导"), ("Adjust", "数据修改", "adjust"),
            ("ShowHierarchy", "调试", "显示Hierarchy"), ("HideHierarchy", "调试", "隐藏Hierarchy"), ("RunLuaScript", "Lua", "执行代码"),
            ("Setting", "功能", "Setting"), ("MyLuaScript", "Lua", "MyLuaScript"),
        }, entries);
        // Groups come in order of first appearance. The category 更新 leads because LangCN is first,
        // and later members such as RestartApp join it without opening a second group.
        Assert.Equal(new[] { "更新", "账号", "功能", "数据修改", "调试", "Lua" },
            OptionList.Grouped(OptionList.Of(typeof(DebugOptions))).Select(g => g.Key));
    }

    [Fact]
    public void Clearing_accounts_with_only_the_test_account_stored_deletes_it_and_logs_one_line()
    {
        PlayerPrefs.SetString("TestAccount", "tester-7");

        DebugOptions.Current.CleanAccount();

        Assert.False(PlayerPrefs.HasKey("TestAccount"));
        // One line is expected because one account is stored; the next assertion checks that it
        // names the deleted value.
        Assert.Single(_world.LogLines, l => l.StartsWith("清除账号：", StringComparison.Ordinal));
        Assert.Contains("清除账号：tester-7", _world.LogLines);
    }

    [Fact]
    public void The_pre_release_switch_makes_and_removes_its_directory_and_warns_when_used_twice()
    {
        string path = DebugOptions.PreReleaseDirectory;

        DebugOptions.Current.HotUpdateTestOpen();
        // The second call finds the directory already there and has to warn instead of throwing;
        // the closing calls below mirror this with a directory that is already gone.
        DebugOptions.Current.HotUpdateTestOpen();
        Assert.True(Directory.Exists(path));
        Assert.Contains("建立目录成功：" + path, _world.LogLines);
        Assert.Contains("指定的目录/文件已存在：" + path, _world.LogLines);

        DebugOptions.Current.HotUpdateTestClose();
        DebugOptions.Current.HotUpdateTestClose();
        Assert.False(Directory.Exists(path));
        Assert.Contains("删除目录成功：" + path, _world.LogLines);
        Assert.Contains("指定的目录不存在：" + path, _world.LogLines);
    }

    [Fact]
    public void Closing_the_pre_release_switch_keeps_a_directory_a_tester_filled()
    {
        string path = DebugOptions.PreReleaseDirectory;
        Directory.CreateDirectory(path);
        // The file makes the directory non-empty. Closing must then report an error and leave the
        // content alone, so a recursive delete would fail this test.
        File.WriteAllText(Path.Combine(path, "notes.txt"), "mine");

        DebugOptions.Current.HotUpdateTestClose();

        Assert.True(File.Exists(Path.Combine(path, "notes.txt")));
        Assert.Contains(_world.LogLines, l => l.StartsWith("删除目录出错：", StringComparison.Ordinal));
    }

    [Fact]
    public void Script_calls_run_their_globals_through_the_lua_manager_and_the_typed_chunk_only_when_not_empty()
    {
        var lua = StartLua();
        // The globals append to a shared table, which records both that they ran and in which
        // order.
        lua.SimpleDoString("calls = {} function ForceGC() calls[#calls + 1] = 'gc' end function SkipGuide() calls[#calls + 1] = 'guide' end", "chunk");

        DebugOptions.Current.ForceGC();
        DebugOptions.Current.SkipGuide();
        // An empty chunk must add nothing; the final text 'gc,guide,typed' shows that only the
        // later, non-empty one ran.
        DebugOptions.Current.MyLuaScript = "";
        DebugOptions.Current.RunLuaScript();
        DebugOptions.Current.MyLuaScript = "calls[#calls + 1] = 'typed'";
        DebugOptions.Current.RunLuaScript();

        Assert.Equal("gc,guide,typed", lua.SimpleDoString("return table.concat(calls, ',')", "chunk")![0]);
    }

    [Fact]
    public void The_log_setting_is_stored_and_applied_through_the_log_categories_and_each_change_is_notified()
    {
        var changed = new List<string?>();
        // A named local function is used because the same handler has to be removed again in the
        // finally block.
        void Record(object? sender, System.ComponentModel.PropertyChangedEventArgs e) => changed.Add(e.PropertyName);
        DebugOptions.Current.PropertyChanged += Record;
        try
        {
            DebugOptions.Current.MyLuaScript = "return 1";
            DebugOptions.Current.Setting = "Net|Res";

            Assert.Equal("Net|Res", PlayerPrefs.GetString(Base.LogMgr.LogSettingSaveKey));
            // Forgetting the cached setting forces the next read to go to the stored preference,
            // so the assertion below proves that the value was saved.
            Base.LogMgr.ForgetSetting();
            Assert.Equal("Net|Res", DebugOptions.Current.Setting);
            // NetSend is enabled because the pattern Net|Res matches part of its name.
            Assert.True(Base.LogMgr.CheckEnable("NetSend"));
        }
        finally
        {
            // The handler goes first, so that resetting the two properties is not recorded. The
            // list compared at the end therefore holds just the two changes made in the try block.
            DebugOptions.Current.PropertyChanged -= Record;
            DebugOptions.Current.MyLuaScript = "";
            DebugOptions.Current.Setting = "";
            Base.LogMgr.ForgetSetting();
        }
        Assert.Equal(new[] { "MyLuaScript", "Setting" }, changed);
    }

    private static LuaManager StartLua()
    {
        var manager = LuaManager.Instance;
        manager.Init(new GameObject("AppRoot"));
        RuntimeRef.SetLuaManager(manager);
        return manager;
    }
}
