/*
 * Exercises the debug console's pages, its Lua prompt, log filter, fonts, shortcut keys and
 * deferred actions. The constructor prepares Lua first, then installs an open console and steps
 * one frame. Tests either call a page directly or queue ImGui input and step the world so that a
 * frame consumes it. The console is released before the world is disposed.
 */
using Engine;
using ImGuiNET;

namespace NV.Tests.Diagnostics;

/// <summary>The console headless: its frames are built with the real interface library and fed input the way the window feeds it.</summary>
public sealed class DebugConsoleTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly DebugConsole _console;

    public DebugConsoleTests()
    {
        var manager = LuaManager.Instance;
        manager.Init(new GameObject("AppRoot"));
        RuntimeRef.SetLuaManager(manager);
        _console = DebugConsole.Install(open: true);
        _world.Step();
    }

    public void Dispose()
    {
        DebugConsole.Release();
        _world.Dispose();
    }

    /// <summary>
    /// Key down and key up go into separate frames, so the interface sees a full press and the next
    /// call starts with the key released. Control goes down before the key, so the shortcut is seen
    /// with its modifier held.
    /// </summary>
    private void Press(ImGuiKey key, bool control = false)
    {
        var io = ImGui.GetIO();
        if (control) io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, true);
        io.AddKeyEvent(key, true);
        _world.Step();
        io.AddKeyEvent(key, false);
        if (control) io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, false);
        _world.Step();
    }

    [Fact]
    public void The_lua_console_runs_a_typed_chunk_and_prints_its_result_or_its_error_with_a_traceback()
    {
        var lua = _console.Page<LuaConsolePage>();
        _console.SelectPage(lua);
        // Several frames pass before typing, so that the selected page has been drawn and its
        // prompt has the focus; the characters queued below go to the focused field.
        _world.Step(4);

        ImGui.GetIO().AddInputCharactersUTF8("40 + 2");
        _world.Step();
        Assert.Equal("40 + 2", lua.Input);
        Press(ImGuiKey.Enter, control: true);

        // Each output entry pairs a success flag with its text. A submission first echoes the
        // chunk after "> ", then adds its result, so one chunk takes two entries.
        Assert.Equal(new[] { (true, "> 40 + 2"), (true, "42") }, lua.Output);
        Assert.Equal("", lua.Input);

        // Indexing the nil local x raises the error, so entry 2 is the echo and entry 3 the
        // failure with its traceback. The failing chunk still enters the history.
        lua.Submit("print('a', nil) local x = nil return x.field");
        Assert.Equal((true, "> print('a', nil) local x = nil return x.field"), lua.Output[2]);
        Assert.False(lua.Output[3].Ok);
        Assert.Contains("attempt to index", lua.Output[3].Text);
        Assert.Contains("stack traceback", lua.Output[3].Text);
        Assert.Equal(new[] { "40 + 2", "print('a', nil) local x = nil return x.field" }, lua.History);
    }

    [Fact]
    public void Ctrl_up_and_down_walk_the_history_in_the_focused_prompt()
    {
        var lua = _console.Page<LuaConsolePage>();
        lua.Submit("return 1");
        lua.Submit("return 2");
        _console.SelectPage(lua);
        _world.Step(4);

        // With two stored chunks, two steps up reach 'return 1'. Of the two steps down, the first
        // returns to 'return 2' and the second goes past the newest entry, which empties the
        // prompt.
        Press(ImGuiKey.UpArrow, control: true);
        Assert.Equal("return 2", lua.Input);
        Press(ImGuiKey.UpArrow, control: true);
        Assert.Equal("return 1", lua.Input);
        Press(ImGuiKey.DownArrow, control: true);
        Press(ImGuiKey.DownArrow, control: true);
        Assert.Equal("", lua.Input);

        Press(ImGuiKey.UpArrow, control: true);
        Press(ImGuiKey.Enter, control: true);
        Assert.Equal((true, "2"), lua.Output[^1]);
    }

    [Fact]
    public void Statements_run_as_statements_and_what_they_print_is_shown()
    {
        var lua = _console.Page<LuaConsolePage>();

        lua.Submit("for i = 1, 2 do print('line', i) end");
        // The result holds printf-style markers on purpose. It must come back as plain text, with
        // the two return values joined by a tab.
        lua.Submit("return \"%s%n\", 1");

        Assert.Equal((true, "line\t1\nline\t2"), lua.Output[1]);
        Assert.Equal((true, "%s%n\t1"), lua.Output[3]);
    }

    [Fact]
    public void A_runaway_chunk_is_stopped_and_the_prompt_goes_on()
    {
        var lua = _console.Page<LuaConsolePage>();
        ((LuaBinding.LuaEnv)RuntimeRef.LuaEnv!).WatchdogLimit = TimeSpan.FromMilliseconds(300);

        // The loop has no end of its own; the shortened watchdog limit breaks it off. The next
        // submission proves that the same Lua environment still runs chunks afterwards.
        lua.Submit("while true do end");
        lua.Submit("return 'still here'");

        Assert.False(lua.Output[1].Ok);
        Assert.Contains("watchdog", lua.Output[1].Text);
        Assert.Equal((true, "still here"), lua.Output[3]);
    }

    [Fact]
    public void Without_the_cjk_font_the_console_draws_with_the_built_in_one_and_names_the_package_to_install()
    {
        var atlas = ImGui.GetIO().Fonts;
        // Emptying the atlas removes the fonts added at installation, so the null font face below
        // leaves the built-in font as the one to draw with.
        atlas.Clear();

        ConsoleFont.Add(atlas, (Engine.Text.FontFace?)null, ["清除账号"], _world.Runtime.Log);
        _world.Step();

        atlas.GetTexDataAsRGBA32(out IntPtr _, out int width, out int height);
        Assert.True(width > 0 && height > 0);
        Assert.Contains(_world.LogLines, l => l.Contains("fonts-noto-cjk", StringComparison.Ordinal));
        Assert.True(ImGui.GetDrawData().CmdListsCount > 0);
    }

    [Fact]
    public void F1_and_the_backquote_key_close_and_open_the_console()
    {
        Press(ImGuiKey.F1);
        Assert.False(_console.Visible);
        Press(ImGuiKey.GraveAccent);
        Assert.True(_console.Visible);
    }

    [Fact]
    public void Every_page_draws_hostile_script_data_without_harm()
    {
        // Keys and values contain format markers such as %s and %n. Interface text functions that
        // take a format string would interpret them, so every page is drawn once with such data
        // and with a log line of the same kind.
        RuntimeRef.LuaManager!.SimpleDoString("DataCache = { _cache_obj = { ['%s%s%n'] = { ['%x'] = '%s' } } }", "chunk");
        Log.Info("a %s%n line\nwith a second line");
        foreach (var page in _console.Pages)
        {
            _console.SelectPage(page);
            _world.Step(2);
        }
        var data = _console.Page<DataPage>().Panel;
        // The search text is hostile too, and it must match literally for the %x item to be
        // selected.
        data.text = "%x";
        data.Search.Click();
        _console.SelectPage(_console.Page<DataPage>());
        _world.Step(2);

        Assert.Equal("\"%x\": \"%s\"", data.m_myTreeView.SelectedItem!.Header);
        Assert.True(ImGui.GetDrawData().CmdListsCount > 0);
    }

    [Fact]
    public void The_log_page_filters_by_level_and_text_and_copies_what_it_shows()
    {
        var log = _console.Page<LogPage>();
        Log.Info("loaded hero");
        Log.Warning("slow hero");
        Log.Error("broken sword");

        // Two filters combine: switching off info drops 'loaded hero', and the text hero drops
        // 'broken sword', which leaves the warning.
        log.ShowInfo = false;
        log.SearchText = "hero";
        Assert.Equal(new[] { "slow hero" }, log.Filtered().Select(e => e.Message));

        // Both filters are opened again, because the line logged by CopyDriveID would otherwise be
        // hidden from Filtered.
        log.ShowInfo = true;
        log.SearchText = "";
        DebugOptions.Current.CopyDriveID();
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, _world.Runtime.Clipboard.GetText());
        Assert.Contains($"Already  copy  id : {SystemInfo.deviceUniqueIdentifier}", log.Filtered().Select(e => e.Message));
    }

    [Fact]
    public void An_option_chosen_in_the_console_runs_after_its_frame_and_a_failing_one_is_logged()
    {
        // The first action throws and the second hides the console. Seeing both effects after one
        // step shows that an exception does not stop the actions queued behind it.
        _console.Defer(() => throw new InvalidOperationException("option broke"));
        _console.Defer(DebugOptions.Current.SdkFunction);
        _world.Step();

        Assert.Contains(_world.LogLines, l => l.StartsWith("[DebugConsole] option broke", StringComparison.Ordinal));
        Assert.False(_console.Visible);
    }
}
