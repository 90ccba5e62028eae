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

    private readonly PlayerOptions _options;

    public PlayerHost(PlayerOptions options)
    {
        _options = options;
    }

    public int Run()
    {
        PlayerSettings settings;
        try
        {
            settings = PlayerSettings.Load(_options.DataPath);
        }
        catch (Exception failure) when (failure is IOException or InvalidDataException)
        {
            Console.Error.WriteLine($"ERROR {failure.Message}");
            return ExitBadSetup;
        }

        using var window = _options.Headless ? null : new RaylibWindow(settings.productName, _options.Size);
        var size = window is not null ? (window.Width, window.Height) : _options.Size ?? (750, 1334);
        using var runtime = new Runtime(new RuntimeOptions
        {
            DataPath = _options.DataPath,
            PersistentDataPath = _options.SavePath,
            Settings = settings,
            Renderer = window?.Renderer,
            Language = _options.Language,
            LogFile = _options.LogPath,
            ScreenWidth = size.Item1,
            ScreenHeight = size.Item2,
        });

        runtime.Screen.SetSafeArea(_options.SafeArea);
        runtime.Assets = new LooseFileAssets(_options.DataPath);
        if (window is not null) InstallDebugConsole(runtime, settings);
        if (!LoadFirstScene(runtime)) return ExitBadScene;
        RunFrames(runtime, window);
        return ReportScreenshot(runtime, window) ? ExitOk : ExitBadSetup;
    }

    private bool ReportScreenshot(Runtime runtime, RaylibWindow? window)
    {
        if (_options.ScreenshotPath is null) return true;
        if (window is null)
        {
            runtime.Log.Warning($"No screenshot in a headless run: {_options.ScreenshotPath} was not written");
            return true;
        }
        if (window.Renderer.ScreenshotWritten == true) return true;
        runtime.Log.Error($"The screenshot {_options.ScreenshotPath} could not be written");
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

    private void RunFrames(Runtime runtime, RaylibWindow? window)
    {
        var pacer = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 0; !runtime.QuitRequested && (_options.Frames is null || frame < _options.Frames); frame++)
        {
            if (window is not null)
            {
                window.PollEvents(runtime);
                if (runtime.QuitRequested) break;
                if (_options.ScreenshotPath is not null && frame == _options.Frames - 1) window.Renderer.RequestScreenshot(_options.ScreenshotPath);
            }
            runtime.Step();
            if (window is null) Pace(pacer, frame + 1);
        }
        if (_options.ScreenshotPath is not null && window is not null && window.Renderer.ScreenshotWritten is null)
        {
            window.Renderer.RequestScreenshot(_options.ScreenshotPath);
            runtime.Step();
        }
    }

    /// <summary>Keeps a headless run at the frame rate a window would have, so timers behave alike.</summary>
    private static void Pace(System.Diagnostics.Stopwatch pacer, int framesDone)
    {
        double ahead = framesDone * HeadlessFrameSeconds - pacer.Elapsed.TotalSeconds;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
}
