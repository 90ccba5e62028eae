/*
 * Carries one player run from settings to exit code. The public Run starts reading the settings on
 * a worker and opens the optional log file, then the private Run takes the writable directory's
 * lock, opens the window, builds the runtime, loads the first scene and hands over to RunFrames.
 * That order matters: the lock comes before anything is recorded in the directory, and the scene
 * needs the runtime and its assets. A step that fails reports its reason and ends the run with its
 * own kind of exit code. The timings are shared throughout, each phase being marked as it ends.
 */
using Engine;
using Engine.Raylib;

namespace Player;

/// <summary>Runs a packaged game: opens the window (or not), loads the first scene and drives the frames.</summary>
internal sealed class PlayerHost
{
    private const double HeadlessFrameSeconds = 1.0 / 60;

    public const int ExitOk = 0;
    public const int ExitBadSetup = 2;
    public const int ExitBadScene = 3;
    public const int ExitEntryNotReached = 4;

    private readonly PlayerOptions _options;
    private readonly StartupTimings _timings = new();

    public PlayerHost(PlayerOptions options)
    {
        _options = options;
    }

    public int Run()
    {
        // the window takes longest to open, so the settings are read meanwhile and name it after
        var settingsRead = Task.Run(LoadSettings);
        // Stays null without a log path; the using below accepts null, and the runtime then gets
        // no console writer from here.
        LogFileSink? logFile = null;
        if (_options.LogPath is not null)
        {
            logFile = LogFileSink.Open(_options.LogPath, Console.Out, Console.Error, out string? problem);
            if (logFile is null)
            {
                Console.Error.WriteLine($"ERROR {problem}");
                return ExitBadSetup;
            }
        }
        // The inner Run disposes the runtime, window and lock before it returns, so the log file
        // closes after them and can still take what they log while shutting down.
        using (logFile) return Run(settingsRead, logFile);
    }

    private int Run(Task<PlayerSettings?> settingsRead, LogFileSink? logFile)
    {
        // Multisampling is chosen when the window is made, so the window waits for it: a window
        // opens on what a quick look at the settings finds while the full reader goes on.
        var windowSettings = _options.Headless ? null : WindowSettings.Peek(Path.Combine(_options.DataPath, PlayerSettings.FileName));
        // Waits for the full reader only when headless or when the quick look found nothing
        // usable. LoadSettings has already printed the reason for a null, so only the exit code is
        // left to give.
        if (windowSettings is null && settingsRead.GetAwaiter().GetResult() is null) return ExitBadSetup;
        windowSettings ??= settingsRead.Result!;
        _timings.Mark("settings");
        string saveDirectory = new ApplicationInfo(windowSettings, _options.DataPath, _options.SavePath).persistentDataPath;
        // Declared before the window and the runtime, so it is released after both: no other
        // player gets the directory while this runtime still exists.
        using var instanceLock = InstanceLock.TryTake(saveDirectory, out string refusal);
        if (instanceLock is null)
        {
            Console.Error.WriteLine($"ERROR {refusal}");
            return ExitBadSetup;
        }
        // Runs only under the lock, since it may delete, copy or record a file in the directory.
        // Its outcome is kept until the runtime's log exists to take it.
        string? profileProblem = StartupJitProfile.Start(saveDirectory, out string? shippedProfile);

        using var window = _options.Headless ? null : new RaylibWindow(windowSettings.productName, _options.Size, windowSettings.multisampling);
        _timings.Mark("window");
        // The quick look checks only a few members, so the full reader can still reject the file
        // after the window has opened; returning here closes the window again.
        if (settingsRead.GetAwaiter().GetResult() is not { } settings) return ExitBadSetup;
        var size = window is not null ? (window.Width, window.Height) : _options.Size ?? (750, 1334);
        using var runtime = new Runtime(new RuntimeOptions
        {
            DataPath = _options.DataPath,
            // the directory the lock holds, even should the settings have changed since the window's look at them
            PersistentDataPath = saveDirectory,
            Settings = settings,
            Renderer = window?.Renderer,
            Clipboard = window?.Clipboard,
            Language = _options.Language,
            Console = logFile,
            ScreenWidth = size.Item1,
            ScreenHeight = size.Item2,
            DialogAnswer = _options.DialogAnswer,
        });

        // Subscribes to the log before the steps below write to it, so the first error kept is the
        // earliest of them, such as one raised while the scene loads.
        var entry = new ScriptEntryCheck(runtime.Log);
        if (profileProblem is not null) runtime.Log.Warning(profileProblem);
        if (shippedProfile is not null) runtime.Log.Info($"[Player] This first start compiles ahead with the startup profile shipped at {shippedProfile}");
        runtime.Screen.SetSafeArea(_options.SafeArea);
        if (_options.SdkSimulatorFailures is { } failing) NV.SdkSimulator.Register(runtime.PlatformClasses, failing);
        runtime.Assets = new LooseFileAssets(_options.DataPath);
        _timings.Mark("runtime");
        if (window is not null) InstallDebugConsole(runtime, settings);
        else if (_options.DebugConsole) runtime.Log.Warning("--debug-console: a headless run has no window to show the debug console in");
        if (!LoadFirstScene(runtime)) return ExitBadScene;
        _timings.Mark("first scene");
        var screenshot = _options.ScreenshotPath is null ? null : new ScreenshotFile(_options.ScreenshotPath);
        RunFrames(runtime, window, screenshot);
        if (!ReportScreenshot(runtime, window, screenshot)) return ExitBadSetup;
        // Checked only for a run with a frame limit that did not ask to quit; a run without a
        // limit has no point at which the entry is overdue.
        if (_options.Frames is { } frames && !runtime.QuitRequested && entry.Failure(frames) is { } failure)
        {
            runtime.Log.Error(failure);
            return ExitEntryNotReached;
        }
        return ExitOk;
    }

    /// <summary>
    /// Runs on a worker, before any runtime log exists, so problems go to standard error. Null
    /// means the reason has been printed.
    /// </summary>
    private PlayerSettings? LoadSettings()
    {
        string path = Path.Combine(_options.DataPath, PlayerSettings.FileName);
        // A FIFO or a device reports no length; opening one to read could wait for ever.
        if (new FileInfo(path) is { Exists: true, Length: 0 })
        {
            Console.Error.WriteLine($"ERROR {path}: is empty or not a plain file");
            return null;
        }
        try
        {
            var settings = PlayerSettings.Load(_options.DataPath);
            // The tests run in this order because LeavesDataFolder cannot take a null path.
            string? problem = settings.scenes is null || settings.scenes.Any(s => s is null) ? "scenes must be a list of scene paths"
                : settings.scenes.FirstOrDefault(LeavesDataFolder) is { } outside ? $"the scene '{outside}' lies outside the packaged data folder"
                : !ApplicationInfo.NamesFolders(settings) ? "productName and companyName must each be one folder name (they name the writable directory)"
                : null;
            if (problem is null) return settings;
            Console.Error.WriteLine($"ERROR {path}: {problem}");
        }
        catch (Exception failure) when (failure is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ERROR {failure.Message}");
        }
        return null;
    }

    /// <summary>
    /// Compares whole path segments after unifying the slashes: "a\..\b" is refused, while "a..b"
    /// passes.
    /// </summary>
    private static bool LeavesDataFolder(string scene) =>
        Path.IsPathRooted(scene) || scene.Replace('\\', '/').Split('/').Contains("..");

    private bool ReportScreenshot(Runtime runtime, RaylibWindow? window, ScreenshotFile? screenshot)
    {
        if (screenshot is null) return true;
        if (window is null)
        {
            runtime.Log.Warning($"No screenshot in a headless run: {screenshot.Target} was not written");
            return true;
        }
        // Anything but true, null included, makes Commit remove the partial image and return
        // false.
        if (screenshot.Commit(window.Renderer.ScreenshotWritten == true)) return true;
        runtime.Log.Error($"The screenshot {screenshot.Target} could not be written completely");
        return false;
    }

    /// <summary>A window has the console whenever the build allows it; the option opens it at start.</summary>
    private void InstallDebugConsole(Runtime runtime, PlayerSettings settings)
    {
        if (settings.debugConsole) NV.DebugConsole.Install(_options.DebugConsole);
        else if (_options.DebugConsole) runtime.Log.Warning($"--debug-console: this build turns the debug console off (\"debugConsole\": false in {PlayerSettings.FileName})");
    }

    private bool LoadFirstScene(Runtime runtime)
    {
        try
        {
            // Thrown so that the catch below logs it like any other scene that fails to load.
            if (runtime.Scenes.BuildList.Count == 0) throw new InvalidDataException($"{Path.Combine(_options.DataPath, PlayerSettings.FileName)}: the scene build list is empty");
            if (_options.Scene is null) runtime.Scenes.LoadScene(0);
            else runtime.Scenes.LoadScene(_options.Scene);
            return true;
        }
        catch (Exception failure) when (failure is DocumentException or IOException or InvalidDataException or ArgumentException)
        {
            runtime.Log.Error(failure.Message);
            return false;
        }
    }

    private void RunFrames(Runtime runtime, RaylibWindow? window, ScreenshotFile? screenshot)
    {
        var pacer = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 0; !runtime.QuitRequested && (_options.Frames is null || frame < _options.Frames); frame++)
        {
            if (window is not null)
            {
                window.PollEvents(runtime);
                if (runtime.QuitRequested) break;
                // Requested before the step that draws the frame: with 3 frames, at index 2.
                // Without a limit the comparison with null is false, and the request is left to
                // the end of the method.
                if (screenshot is not null && frame == _options.Frames - 1) window.Renderer.RequestScreenshot(screenshot.Partial);
            }
            runtime.Step();
            if (frame == 0) _timings.Mark("first frame");
            if (_options.WaitFor is not null && GameObject.Find(_options.WaitFor) is not null)
            {
                ReportShown(runtime, frame + 1);
                break;
            }
            if (window is null) Pace(pacer, frame + 1);
        }
        // Reached without a result when the loop ended before its last planned frame or had no
        // limit; one extra step draws the image.
        if (screenshot is not null && window is not null && window.Renderer.ScreenshotWritten is null)
        {
            window.Renderer.RequestScreenshot(screenshot.Partial);
            runtime.Step();
        }
    }

    private void ReportShown(Runtime runtime, int frames)
    {
        // Marked first, because Total measures up to the last mark.
        _timings.Mark($"until '{_options.WaitFor}' shown");
        runtime.Log.Info($"Start-up: '{_options.WaitFor}' shown after {_timings.Total:0} ms, in frame {frames} ({_timings}; peak memory {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0.0} MB)");
    }

    /// <summary>Keeps a headless run at the frame rate a window would have, so timers behave alike.</summary>
    private static void Pace(System.Diagnostics.Stopwatch pacer, int framesDone)
    {
        // Measured from the start of the loop, so a slow frame is made up for by shorter sleeps
        // later. After 60 frames in 0.9 s it sleeps about 0.1 s; at 1.1 s it does not sleep.
        double ahead = framesDone * HeadlessFrameSeconds - pacer.Elapsed.TotalSeconds;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
}
