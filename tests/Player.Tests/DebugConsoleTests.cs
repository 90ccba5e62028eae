/*
 * Packs the sample game with the real builder in a child process, then starts the player on the
 * result and judges it from outside, by screenshot pixels and log lines. Two tests let the player
 * run a fixed number of frames and compare the same title-bar pixel with the console allowed and
 * turned off. The third opens a real window on an X display and drives it with xdotool, where the
 * log file is the only sign of progress. Builds, saves, logs and pictures share one temporary
 * folder per test.
 */
using System.Diagnostics;

namespace Player.Tests;

public sealed class DebugConsoleTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("nv-console-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>The sample game packed by the real bundle builder; returns its packaged data folder.</summary>
    private string SampleData()
    {
        string output = Path.Combine(_root, "build");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "nv-pack.dll"), "build", "--game", RepositoryPaths.SampleGame, "--version", "1.0.0", "--out", output })
            start.ArgumentList.Add(argument);
        using var pack = Process.Start(start)!;
        // Both pipes have to be drained at once: if stderr were read to its end first, a builder
        // that filled the stdout pipe would block and neither side would go on.
        var stdout = pack.StandardOutput.ReadToEndAsync();
        string stderr = pack.StandardError.ReadToEnd();
        pack.WaitForExit();
        // On failure the builder's own output becomes the assertion message.
        Assert.True(pack.ExitCode == 0, stdout.Result + stderr);
        return Path.Combine(output, "data");
    }

    [Fact]
    public void The_option_opens_the_console_over_the_home_screen_with_its_chinese_font()
    {
        string shot = Path.Combine(_root, "console.png");
        var result = PlayerProcess.Run(true, "--data", SampleData(), "--save", Path.Combine(_root, "save"), "--scene", "Main", "--debug-console", "--frames", "30", "--size", "489x870", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("Chinese labels show as boxes", result.Output);

        var image = PngImage.Load(shot);
        // Points are x, y from the top left of the 489 x 870 picture. The second one lies far
        // enough down to show that the console leaves part of the game visible.
        Assert.Equal(((byte)0x29, (byte)0x4A, (byte)0x7A), image[200, 8]);   // the console's title bar
        Assert.Equal(((byte)0xF2, (byte)0xA9, (byte)0x3B), image[120, 720]);  // the home screen's play button below it
    }

    [Fact]
    public void A_build_that_turns_the_console_off_ignores_the_option_and_says_so()
    {
        string data = SampleData();
        string settings = Path.Combine(data, "player.json");
        // Edits the packaged settings, not the sample game, so the same build serves with just
        // this switch changed.
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settings))!;
        json["debugConsole"] = false;
        File.WriteAllText(settings, json.ToJsonString());
        string shot = Path.Combine(_root, "off.png");

        var result = PlayerProcess.Run(true, "--data", data, "--save", Path.Combine(_root, "save"), "--scene", "Main", "--debug-console", "--frames", "10", "--size", "489x870", "--screenshot", shot);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("--debug-console: this build turns the debug console off", result.Output);
        // The same point and colour as in the test that expects the console.
        Assert.NotEqual(((byte)0x29, (byte)0x4A, (byte)0x7A), PngImage.Load(shot)[200, 8]);
    }

    [Fact]
    public void F1_opens_the_console_in_a_real_window_and_a_chunk_typed_into_its_lua_page_runs()
    {
        // Compared with a whole log line. The 42 is not in the typed text, so it can only come
        // from running the chunk.
        const string Expected = "INFO  [DebugConsole] Lua ran: return 6 * 7 => 42";
        using var display = new XDisplay();
        string log = Path.Combine(_root, "player.log");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display.Name;
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "nv-player.dll"), "--data", SampleData(), "--save", Path.Combine(_root, "save"),
            "--scene", "Main", "--size", "489x870", "--log", log })
            start.ArgumentList.Add(argument);
        using var player = Process.Start(start)!;
        // The output is thrown away, but it has to be read: a redirected pipe that nobody empties
        // fills up and stalls the player.
        player.OutputDataReceived += (_, _) => { };
        player.ErrorDataReceived += (_, _) => { };
        player.BeginOutputReadLine();
        player.BeginErrorReadLine();
        try
        {
            // With --sync the search waits until the window is there. It may print several window
            // ids, of which the first is used.
            string window = display.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^NV Sample$").Split('\n')[0].Trim();
            // Keys are held until the game has seen them: the window reads key states once a frame, and a busy machine may be slow.
            display.Run("xdotool", "keydown", "F1");
            Assert.True(WaitForLine(log, "INFO  [DebugConsole] Shown", TimeSpan.FromSeconds(30)), "F1 did not open the console:\n" + Read(log));
            display.Run("xdotool", "keyup", "F1");
            Thread.Sleep(500);
            // Clicks are given in window pixels and fit the 489x870 size passed above; another
            // size or layout needs new numbers.
            display.Run("xdotool", "mousemove", "--window", window, "222", "107", "click", "1");
            // Typing lost to a field not yet focused on a slow frame is typed again into the clicked field.
            bool ran = false;
            for (int attempt = 0; attempt < 3 && !ran; attempt++)
            {
                Thread.Sleep(1000);
                display.Run("xdotool", "mousemove", "--window", window, "240", "520", "click", "1");
                Thread.Sleep(500);
                // Selecting and deleting first keeps a retry from adding to what an earlier
                // attempt left, which would give "return 6 * 7return 6 * 7".
                Hold(display, "ctrl", "a");
                Hold(display, "BackSpace");
                display.Run("xdotool", "type", "--delay", "80", "return 6 * 7");
                Thread.Sleep(500);
                Hold(display, "ctrl", "Return");
                ran = WaitForLine(log, Expected, TimeSpan.FromSeconds(10));
            }
            Assert.True(ran, "the log has no result line:\n" + Read(log));
        }
        finally
        {
            // This player gets no frame limit and would not end by itself. Waiting for its exit
            // makes sure it no longer writes to the folder that Dispose deletes.
            player.Kill(entireProcessTree: true);
            player.WaitForExit();
        }
    }

    /// <summary>Presses keys together and holds them over several frames.</summary>
    private static void Hold(XDisplay display, params string[] keys)
    {
        // Hold(display, "ctrl", "a") sends "keydown ctrl keydown a" and later "keyup a keyup
        // ctrl", so the modifier is down for the whole time the letter is.
        display.Run("xdotool", keys.SelectMany(k => new[] { "keydown", k }).ToArray());
        Thread.Sleep(300);
        display.Run("xdotool", keys.Reverse().SelectMany(k => new[] { "keyup", k }).ToArray());
    }

    /// <summary>
    /// Reads the log again every 200 ms and wants a whole line, so a half-written one does not
    /// count yet. Returns false at the timeout and leaves the message to the caller.
    /// </summary>
    private static bool WaitForLine(string path, string line, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (Read(path).Split('\n').Any(l => l.TrimEnd('\r') == line)) return true;
            Thread.Sleep(200);
        }
        return false;
    }

    private static string Read(string path)
    {
        // The player may not have created its log yet, which counts as an empty one. Sharing for
        // writing is needed because the player still has the file open.
        if (!File.Exists(path)) return "";
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }
}
