namespace Engine.Tests;

public sealed class PlatformTests
{
    [Fact]
    public void Preferences_survive_a_restart_of_the_runtime_and_keep_their_kinds()
    {
        string directory;
        using (var first = new TestWorld())
        {
            directory = first.Directory;
            PlayerPrefs.SetString("Settings", "{\"lang\":3}");
            PlayerPrefs.SetInt("count", 7);
            PlayerPrefs.SetFloat("volume", 0.25f);
            PlayerPrefs.SetInt("gone", 1);
            PlayerPrefs.DeleteKey("gone");
            first.Step();
        }
        Assert.Empty(Directory.GetFiles(Path.Combine(directory, "save"), "*.tmp"));

        using var second = new TestWorld(directory: directory);
        Assert.Equal("{\"lang\":3}", PlayerPrefs.GetString("Settings"));
        Assert.Equal(7, PlayerPrefs.GetInt("count"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(-1, PlayerPrefs.GetInt("Settings", -1));
    }

    [Fact]
    public void An_unreadable_preferences_file_is_kept_aside_and_reported()
    {
        var directory = Directory.CreateTempSubdirectory("nv-prefs-").FullName;
        Directory.CreateDirectory(Path.Combine(directory, "save"));
        File.WriteAllText(Path.Combine(directory, "save", Preferences.FileName), "{ broken");

        using var world = new TestWorld(directory: directory);

        Assert.False(PlayerPrefs.HasKey("x"));
        Assert.Equal("{ broken", File.ReadAllText(Path.Combine(directory, "save", Preferences.FileName + ".unreadable")));
        Assert.Contains("unreadable", world.Console.ToString());
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        using var world = new TestWorld();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        Task.Run(() => world.Runtime.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId)).Wait();
        Assert.Equal(-1, ranOn);
        world.Step();
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void Log_listeners_receive_message_stack_and_level()
    {
        using var world = new TestWorld();
        var seen = new List<(string, LogLevel)>();
        Log.MessageReceived += (message, stack, level) => seen.Add((message, level));
        Log.Info("hello");
        Log.Error("bad");
        Assert.Equal([("hello", LogLevel.Info), ("bad", LogLevel.Error)], seen);
        Assert.Contains("ERROR bad", world.Console.ToString());
    }

    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("ja_JP", SystemLanguage.Japanese)]
    [InlineData("ar", SystemLanguage.Arabic)]
    [InlineData("xx", SystemLanguage.Unknown)]
    public void Language_tags_map_to_system_languages(string tag, SystemLanguage expected) =>
        Assert.Equal(expected, DeviceInfo.LanguageOf(tag));

    [Fact]
    public void Only_http_and_https_addresses_are_opened()
    {
        using var world = new TestWorld();
        Assert.False(Application.OpenURL("file:///etc/passwd"));
        Assert.False(Application.OpenURL("not a url"));
        Assert.Contains("only http and https", world.Console.ToString());
    }
}
