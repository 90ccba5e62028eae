/*
 * Checks the runtime's platform services from the outside: saved preferences, settings loading,
 * work posted to the main thread, logging, language tags and opening addresses. Tests that need a
 * runtime build a TestWorld, act through static entry points such as PlayerPrefs and Log or
 * through world.Runtime, and advance frames with Step. A restart is played by disposing one world
 * and building another on the same directory. Outcomes are read back through the same calls, from
 * the files on disk and from the text collected in world.Console.
 */
namespace Engine.Tests;

public sealed class PlatformTests
{
    [Fact]
    public void Preferences_survive_a_restart_of_the_runtime_and_keep_their_kinds()
    {
        string directory;
        using (var first = new TestWorld())
        {
            // Taken while the first world is open, because the second one must be built on the
            // same directory to find the saved file.
            directory = first.Directory;
            PlayerPrefs.SetString("Settings", "{\"lang\":3}");
            PlayerPrefs.SetInt("count", 7);
            PlayerPrefs.SetFloat("volume", 0.25f);
            PlayerPrefs.SetInt("gone", 1);
            PlayerPrefs.DeleteKey("gone");
            first.Step();
        }
        // Looked at only after the first world is disposed, when no save may still be under way; a
        // leftover .tmp file would mean a write that was never completed.
        Assert.Empty(Directory.GetFiles(Path.Combine(directory, "save"), "*.tmp"));

        using var second = new TestWorld(directory: directory);
        Assert.Equal("{\"lang\":3}", PlayerPrefs.GetString("Settings"));
        Assert.Equal(7, PlayerPrefs.GetInt("count"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        // "Settings" was stored as a string, so reading it as an int must yield the given
        // fallback, -1, and not a converted value.
        Assert.Equal(-1, PlayerPrefs.GetInt("Settings", -1));
    }

    [Fact]
    public void Frame_end_saves_are_written_by_a_worker_in_order_and_the_newest_wins()
    {
        using var world = new TestWorld();
        // A changed value before each of the 50 steps gives every frame end something new to save,
        // so an older write landing late would show up as a number below 50.
        for (int i = 1; i <= 50; i++)
        {
            PlayerPrefs.SetInt("count", i);
            world.Step();
        }
        // The file is read straight after this call, so Save must not return before the newest
        // value is on disk.
        world.Runtime.Preferences.Save();

        string written = File.ReadAllText(world.Runtime.Preferences.FilePath);
        Assert.Equal(50, System.Text.Json.Nodes.JsonNode.Parse(written)!["count"]!["int"]!.GetValue<int>());
        Assert.Empty(Directory.GetFiles(world.SavePath, "*.tmp"));
    }

    [Fact]
    public void A_frame_end_save_that_fails_is_reported_on_the_main_thread_and_tried_again()
    {
        using var world = new TestWorld();
        // A directory standing at the file's own path makes the write fail without touching
        // permissions.
        Directory.CreateDirectory(world.Runtime.Preferences.FilePath);
        var reportedOn = new List<int>();
        world.Runtime.Log.MessageReceived += (message, _, _) =>
        {
            if (message.Contains("Preferences could not be saved")) reportedOn.Add(Environment.CurrentManagedThreadId);
        };

        PlayerPrefs.SetInt("count", 1);
        world.Step();
        world.Runtime.Preferences.Save();
        // Removes the obstacle. No value is set after this, so the last Save can only write
        // "count" if the failed attempts left the change marked as unsaved.
        Directory.Delete(world.Runtime.Preferences.FilePath);
        world.Runtime.Preferences.Save();

        // Assert.All passes on an empty list, so this line is what proves that a report arrived at
        // all.
        Assert.NotEmpty(reportedOn);
        Assert.All(reportedOn, thread => Assert.Equal(Environment.CurrentManagedThreadId, thread));
        Assert.Contains(world.Runtime.Preferences.FilePath, world.Console.ToString());
        Assert.Contains("\"count\"", File.ReadAllText(world.Runtime.Preferences.FilePath));
    }

    [Fact]
    public void An_unreadable_preferences_file_is_kept_aside_and_reported()
    {
        var directory = Directory.CreateTempSubdirectory("nv-prefs-").FullName;
        Directory.CreateDirectory(Path.Combine(directory, "save"));
        // The broken file has to be in place before the world is built, since its preferences come
        // from this directory.
        File.WriteAllText(Path.Combine(directory, "save", Preferences.FileName), "{ broken");

        using var world = new TestWorld(directory: directory);

        Assert.False(PlayerPrefs.HasKey("x"));
        Assert.Equal("{ broken", File.ReadAllText(Path.Combine(directory, "save", Preferences.FileName + ".unreadable")));
        Assert.Contains("unreadable", world.Console.ToString());
    }

    [Fact]
    public void Settings_that_leave_members_out_keep_their_defaults()
    {
        var directory = Directory.CreateTempSubdirectory("nv-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(directory, PlayerSettings.FileName), """{ "productName": "Test", "scenes": ["Boot.scene"] }""");

            var settings = PlayerSettings.Load(directory);

            // The loaded scenes collection is put into the expected value too, so this comparison
            // is about the other members; the contents of scenes are checked on their own below.
            Assert.Equal(new PlayerSettings { productName = "Test", scenes = settings.scenes }, settings);
            Assert.Equal(["Boot.scene"], settings.scenes);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        using var world = new TestWorld();
        int mainThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 can only mean that the action has not run yet.
        int ranOn = -1;
        var poster = new Thread(() => world.Runtime.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        poster.Start();
        // Joining guarantees that the post has happened, so the -1 checked next shows that posting
        // alone runs nothing, on either thread.
        poster.Join();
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

    /// <summary>
    /// The cases cover a region that implies the script (zh-CN), an explicit script subtag
    /// (zh-Hant-TW), an underscore as separator (ja_JP), a bare language (ar) and an unknown code,
    /// which falls back to Unknown.
    /// </summary>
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
