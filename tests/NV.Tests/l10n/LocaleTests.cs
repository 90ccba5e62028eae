/*
 * Checks how the shared Locale loads its tables, looks texts up, reports bad language files and
 * maps image paths. Each test gets a new ClientWorld whose resources hold a language list plus
 * tables for en and zh_hant, written before Lua starts because the tables are Lua chunks. No
 * language is chosen during set-up, so a test that needs one calls SetLanguage itself. Log lines
 * collected by the world serve as evidence for the failure paths.
 */
namespace NV.Tests.L10n;

public sealed class LocaleTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly Locale _locale;

    public LocaleTests()
    {
        // The default list also names zh_CN and ar, for which no tables are written here. The key
        // 共享 stands in all three en tables with different values, so a lookup shows which table
        // wins. Only en gets a define file; zh_hant goes without one to exercise the warning path.
        LanguageFiles.WriteList(_world.Resources);
        LanguageFiles.WriteTables(_world.Resources, "en",
            main: new() { ["开始"] = "Start", ["共享"] = "from main" },
            cfg: new() { ["共享"] = "from cfg", ["item_1"] = "Coin" },
            define: new() { ["共享"] = "from define", ["defined"] = "Defined" });
        LanguageFiles.WriteTables(_world.Resources, "zh_hant", main: new() { ["开始"] = "開始" });
        LanguageFiles.StartLua();
        _locale = Locale.Instance;
    }

    public void Dispose()
    {
        // Locale is reached through a static instance, so its tables and listeners must be dropped
        // here or they would carry over into the next test.
        _locale.Release();
        _world.Dispose();
    }

    [Fact]
    public void Before_any_switch_texts_are_shown_as_authored_and_the_literal_marker_is_dropped()
    {
        Assert.Equal("开始", _locale.GetText("开始"));
        Assert.Equal("开始", _locale.GetText("\u0018开始"));
        Assert.Null(_locale.languageName);
        Assert.Throws<ArgumentNullException>(() => _locale.GetText(null!));
    }

    [Fact]
    public void A_switch_loads_the_tables_the_config_table_wins_and_literals_are_never_translated()
    {
        int notified = 0;
        _locale.AddListener(() => notified++);
        _locale.SetLanguage(9);

        Assert.Equal(("en", 9, 1), (_locale.languageName, _locale.language, notified));
        Assert.Equal("Start", _locale.GetText("开始"));
        // Main, config and define tables all hold this key, and the config entry is the one
        // returned.
        Assert.Equal("from cfg", _locale.GetText("共享"));
        Assert.Equal("Defined", _locale.GetText("defined"));
        // The config table does translate item_1 to Coin, so getting the key back proves that the
        // marker bypasses the tables.
        Assert.Equal("item_1", _locale.GetText("\u0018item_1"));
        Assert.Equal("未翻译", _locale.GetText("未翻译"));
        // Codes 1 and 7 must give the very same dictionary object, while code 0 gives the main
        // table, keyed by hash key instead of source text.
        Assert.Same(_locale.GetLanguageDict(1), _locale.GetLanguageDict(7));
        Assert.Equal("Start", _locale.GetLanguageDict(0)[HashKey.GetKey("开始")]);
        Assert.Equal(9, LanguageSetting.Load());
    }

    [Fact]
    public void An_unknown_code_empties_the_tables_and_notifies_nobody()
    {
        _locale.SetLanguage(9);
        int notified = 0;
        _locale.AddListener(() => notified++);
        _locale.SetLanguage(42);

        Assert.Equal((0, (string?)null, "开始"), (notified, _locale.languageName, _locale.GetText("开始")));
        Assert.Contains("多语言：没有找到类型为42的语言", _world.LogLines);
        // The failed switch leaves the saved choice at 9, although the tables in memory are now
        // empty.
        Assert.Equal(9, LanguageSetting.Load());
    }

    [Fact]
    public void A_language_without_its_define_file_still_switches_after_a_warning()
    {
        int notified = 0;
        _locale.AddListener(() => notified++);
        _locale.SetLanguage(2);

        Assert.Equal(1, notified);
        Assert.Equal("開始", _locale.GetText("开始"));
        Assert.Contains("[Locale] Load language config file failed : " + LocalePath.GetDefineTextCfgLuaPath("zh_hant"), _world.LogLines);
        Assert.Contains("没有找到翻译库：zh_hant", _world.LogLines);
        Assert.Null(_locale.LoadDefineText());

        // Going to a language that has a define file makes the entries available again, in the
        // order they were written.
        _locale.SetLanguage(9);
        Assert.Equal(["共享", "defined"], _locale.LoadDefineText()!.Select(e => e.k));
    }

    [Fact]
    public void A_broken_or_repeated_table_entry_is_reported_with_its_file_and_the_first_text_kept()
    {
        string path = LocalePath.GetLocaleLuaPath("en");
        // The first two entries share one key, so Start is kept and Again is reported; the third
        // has no key at all. The language has not been loaded yet, so the switch below reads this
        // text.
        _world.Resources.Write(path, $$"""return [==[{"l":[{"k":"{{HashKey.GetKey("开始")}}","v":"Start"},{"k":"{{HashKey.GetKey("开始")}}","v":"Again"},{"v":"no key"}]}]==]""");
        _locale.SetLanguage(9);

        Assert.Equal("Start", _locale.GetText("开始"));
        Assert.Contains(_world.LogLines, l => l.Contains(path) && l.Contains("listed twice"));
        Assert.Contains(_world.LogLines, l => l.Contains(path) && l.Contains("has no key"));

        // A chunk that returns a number instead of JSON text makes the load fail. Selecting 9
        // again rereads the file even though it is already the current language, and the lookup
        // falls back to the source text.
        _world.Resources.Write(path, "return 42");
        _locale.SetLanguage(9);
        Assert.Contains(_world.LogLines, l => l.StartsWith("[Locale] Exception Occurred : "));
        Assert.Equal("开始", _locale.GetText("开始"));
    }

    [Fact]
    public void Language_names_are_found_by_code_and_by_part_of_the_name_once_the_list_was_read()
    {
        // Nothing has read the language list yet, so the search finds nothing, returns 0 and logs
        // it. GetLanguageName below reads the list, after which the same search gives 9.
        Assert.Equal(0, _locale.FindLanguageIndex("en"));
        Assert.Contains("[Locale] Can't Find : en", _world.LogLines);

        Assert.Equal("zh_hant", _locale.GetLanguageName(2));
        Assert.Equal(9, _locale.FindLanguageIndex("en"));
        Assert.Equal(["zh_cn", "zh_hant", "en", "ar"], _locale.GetLanguageCfgNames<int>().Keys);
    }

    [Fact]
    public void A_listed_language_whose_name_could_lead_elsewhere_is_left_out()
    {
        // This replaces the list from the constructor before anything has read it. Codes 11, 12
        // and 13 have names containing path separators or only a dot; each is dropped with one log
        // line, which gives the count of 3.
        LanguageFiles.WriteList(_world.Resources, (9, "en"), (11, "../../secrets"), (12, "a/b"), (13, "."));

        Assert.Equal(["en"], _locale.GetLanguageCfgNames<int>().Keys);
        Assert.Null(_locale.GetLanguageName(11));
        Assert.Equal(3, _world.LogLines.Count(l => l.StartsWith("[Locale] " + LocalePath.LanguageConfigPath + ": the language ")));
    }

    /// <summary>
    /// The cases cover a language folder under L10n that is swapped, one outside L10n that is
    /// removed while L10n/en goes in front of UI, a path without a language folder that gains one,
    /// and a lower-case prefix that comes back in its standard casing.
    /// </summary>
    [Theory]
    [InlineData("Assets/Game/Res/L10n/zh_CN/UI/btn.png", "Assets/Game/Res/L10n/en/UI/btn.png")]
    [InlineData("Assets/Game/Res/UI/zh_CN/icon.png", "Assets/Game/Res/L10n/en/UI/icon.png")]
    [InlineData("Assets/Game/Res/L10n/logo.png", "Assets/Game/Res/L10n/en/logo.png")]
    [InlineData("assets/game/res/l10n/zh_CN/a.png", "Assets/Game/Res/L10n/en/a.png")]
    public void Image_paths_map_to_the_current_language_folder(string authored, string localized)
    {
        _locale.SetLanguage(9);
        Assert.Equal(localized, _locale.GetImagePath(authored));
    }

    /// <summary>
    /// These texts come from a static lookup, so no language file is involved. Codes 3 and 9 both
    /// yield English, code 1 yields the key itself, and a key missing from the table is returned
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(3, "重试", "Retry")]
    [InlineData(2, "重试", "重試")]
    [InlineData(1, "重试", "重试")]
    [InlineData(2, "不在表中", "不在表中")]
    [InlineData(9, "加载资源中", "Loading resources")]
    public void The_launcher_texts_come_in_three_languages(int code, string key, string expected) =>
        Assert.Equal(expected, LanguageInfo.GetContent(code, key));
}
