/*
 * Tests the log categories of LogMgr, whose stored regular expression decides which categories
 * write debug messages. Loggers and the cached setting are static, so they are cleared before and
 * after each test. Patterns arrive either through PlayerPrefs, to be read on first use, or through
 * RefreshSetting, and the console text shows whether a line was written.
 */
using Base;
using Engine;

namespace NV.Tests.Diagnostics;

public sealed class LogMgrTests : IDisposable
{
    private readonly ClientWorld _world = new();

    public LogMgrTests()
    {
        LogMgr.Loggers.Clear();
        LogMgr.ForgetSetting();
    }

    public void Dispose()
    {
        LogMgr.Loggers.Clear();
        LogMgr.ForgetSetting();
        _world.Dispose();
    }

    private bool DebugWritten(string category)
    {
        // The random suffix makes each line unique, so an earlier message of the same category
        // cannot satisfy the check.
        string line = $"debug of {category} {Guid.NewGuid():N}";
        LogMgr.Debug(category, line);
        return _world.Console.ToString().Contains("INFO  " + line);
    }

    [Theory]
    [InlineData("", "Global", true)]
    [InlineData("", "Net", false)]
    [InlineData("Net|Res", "Net", true)]
    [InlineData("Net|Res", "NetSend", true)]
    [InlineData("Net|Res", "Resource", true)]
    [InlineData("Net|Res", "UI", false)]
    [InlineData("^Send", "NetSend", false)]
    [InlineData("UI", "Global", true)]
    public void A_category_writes_debug_messages_when_it_is_Global_or_the_pattern_matches_anywhere_in_it(string pattern, string category, bool written)
    {
        // Writing the preference directly works because the constructor dropped the cached
        // pattern. 'Res' is found in Resource, while '^Send' misses NetSend because it is anchored
        // to the start.
        PlayerPrefs.SetString(LogMgr.LogSettingSaveKey, pattern);
        Assert.Equal(written, DebugWritten(category));
    }

    [Fact]
    public void Warnings_and_errors_pass_whatever_the_pattern_and_scripts_reach_the_categories_by_full_name()
    {
        LuaBinding.LuaEnv.Shared.DoString("Base.LogMgr.Warn('Net', 'net warning')", "chunk");
        LogMgr.Error("Net", "net error");
        Assert.Contains("WARN  net warning", _world.Console.ToString());
        Assert.Contains("ERROR net error", _world.Console.ToString());
    }

    [Fact]
    public void A_new_pattern_applies_to_existing_loggers_at_once_and_is_read_again_after_a_restart()
    {
        // This call creates the Net logger while it is disabled, so the next check covers an
        // existing logger and not a fresh one.
        Assert.False(DebugWritten("Net"));
        LogMgr.RefreshSetting("Ne");
        Assert.True(DebugWritten("Net"));

        // Dropping both the cached pattern and the loggers imitates a restart; 'Ne' can then only
        // come from the stored preference.
        LogMgr.ForgetSetting();
        LogMgr.Loggers.Clear();
        Assert.Equal("Ne", LogMgr.GetSetting());
        Assert.True(DebugWritten("Net"));
    }

    [Fact]
    public void An_invalid_pattern_is_refused_with_a_warning_and_the_old_one_stays()
    {
        LogMgr.RefreshSetting("Net");
        // The unclosed bracket makes the expression invalid. The active pattern and the stored one
        // must both stay 'Net'.
        LogMgr.RefreshSetting("(Net");

        Assert.Equal("Net", LogMgr.GetSetting());
        Assert.Equal("Net", PlayerPrefs.GetString(LogMgr.LogSettingSaveKey));
        Assert.Contains(_world.LogLines, l => l.StartsWith("[LogMgr] The log category pattern '(Net' is not a regular expression"));
        Assert.True(DebugWritten("Net"));
    }
}
