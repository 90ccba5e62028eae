/*
 * Declares the player's options and turns a parsed command line into a PlayerOptions for the run
 * callback. The action makes its checks one after another and stops at the first problem, writing
 * it to standard error and returning 2; otherwise run's result is the exit code. The helpers below
 * only parse or judge text, leaving messages about sizes, areas and SDK operations to the action.
 */
using System.CommandLine;

namespace Player;

/// <summary>The player's command line.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Only assembles the command; run is called later, when the caller invokes the parsed result
    /// and the checks pass.
    /// </summary>
    public static RootCommand Build(Func<PlayerOptions, int> run)
    {
        // The factory supplies the folder beside the program when --data is not given, which is
        // why the value is later taken as non-null.
        var data = new Option<string>("--data") { Description = "Packaged data directory (holds player.json)", DefaultValueFactory = _ => Path.Combine(AppContext.BaseDirectory, "data") };
        var save = new Option<string?>("--save") { Description = "Writable data directory" };
        var headless = new Option<bool>("--headless") { Description = "Run the frames without a window" };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame to this PNG file" };
        var size = new Option<string?>("--size") { Description = "Window size as WxH" };
        var language = new Option<string?>("--language") { Description = "Language tag replacing the system language, e.g. ja" };
        var log = new Option<string?>("--log") { Description = "Also write the log to this file" };
        var safeArea = new Option<string?>("--safe-area") { Description = "Simulated safe area as X,Y,W,H pixels from the bottom-left" };
        var scene = new Option<string?>("--scene") { Description = "Open this build-list scene instead of the boot scene" };
        var acceptDialogs = new Option<bool>("--accept-dialogs") { Description = "Answer every dialog with its accept button a second after it opens" };
        var dismissDialogs = new Option<bool>("--dismiss-dialogs") { Description = "Answer every dialog with its dismiss button (or its only button) a second after it opens" };
        var debugConsole = new Option<bool>("--debug-console") { Description = "Open the debug console (F1 or ` opens and closes it)" };
        var waitFor = new Option<string?>("--wait-for") { Description = "Quit after the first frame that shows an active object of this name, printing the start-up timings" };
        // The value may be left out, so a null value does not mean the option is absent; the
        // action also asks for the option's result to tell the two apart.
        var sdkSimulator = new Option<string?>("--sdk-simulator")
        {
            Description = "Answer the SDK calls with the desktop simulator; optionally a comma-separated list of operations that fail (e.g. pay,login)",
            Arity = ArgumentArity.ZeroOrOne,
        };

        // An option has to be listed here for the parser to recognise it; declaring it above is
        // not enough.
        var root = new RootCommand("nv-player: runs a game packaged for NV Client") { data, save, headless, frames, screenshot, size, safeArea, language, log, scene, acceptDialogs, dismissDialogs, waitFor, sdkSimulator, debugConsole };
        root.SetAction(result =>
        {
            // Options that were not given arrive as null and pass; only a given but blank path is
            // refused.
            if (PathProblem(("--data", result.GetValue(data)), ("--save", result.GetValue(save)), ("--log", result.GetValue(log)), ("--screenshot", result.GetValue(screenshot))) is { } pathProblem)
            {
                Console.Error.WriteLine(pathProblem);
                return 2;
            }
            // A missing --frames is null, which does not match "< 1", so only a given 0 or
            // negative number is refused.
            if (result.GetValue(frames) is < 1 and var count)
            {
                Console.Error.WriteLine($"--frames {count} is not a number of frames (1 or more)");
                return 2;
            }
            // A folder that does not exist yet passes this check; only an existing file of that
            // name is refused.
            if (result.GetValue(save) is { } saveDirectory && File.Exists(saveDirectory))
            {
                Console.Error.WriteLine($"--save '{saveDirectory}' is a file; give the folder for the writable data");
                return 2;
            }
            var sizeText = result.GetValue(size);
            // Checks the text only; the parsed size is discarded here and read again when the
            // options are built.
            if (sizeText is not null && !TryParseSize(sizeText, out _))
            {
                Console.Error.WriteLine($"--size '{sizeText}' is not WxH of at most {MaxWindowSide} pixels a side (for example 750x1334)");
                return 2;
            }
            // Giving neither is fine and leads to DialogAnswer.None below.
            if (result.GetValue(acceptDialogs) && result.GetValue(dismissDialogs))
            {
                Console.Error.WriteLine("--accept-dialogs and --dismiss-dialogs exclude each other");
                return 2;
            }
            var safeAreaText = result.GetValue(safeArea);
            if (safeAreaText is not null && !TryParseArea(safeAreaText, out _))
            {
                Console.Error.WriteLine($"--safe-area '{safeAreaText}' is not X,Y,W,H (for example 0,68,750,1198)");
                return 2;
            }
            // Null means the simulator is off, an empty array that it is on with no failing
            // operations; "pay, login" gives two names.
            var failing = SdkFailures(result.GetResult(sdkSimulator), result.GetValue(sdkSimulator));
            // Null when the simulator is off or each name is known; otherwise the first unknown
            // name, the only one reported.
            var unknown = failing?.FirstOrDefault(name => !NV.SdkSimulator.Operations.Contains(name));
            if (unknown is not null)
            {
                Console.Error.WriteLine($"--sdk-simulator: '{unknown}' is not an SDK operation; use {string.Join(", ", NV.SdkSimulator.Operations)}");
                return 2;
            }
            // Size and safe area have passed their checks by now, so a null in either means the
            // option was not given.
            return run(new PlayerOptions
            {
                DataPath = result.GetValue(data)!,
                SavePath = result.GetValue(save),
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                ScreenshotPath = result.GetValue(screenshot),
                Size = sizeText is not null && TryParseSize(sizeText, out var parsed) ? parsed : null,
                SafeArea = safeAreaText is not null && TryParseArea(safeAreaText, out var area) ? area : null,
                Language = result.GetValue(language),
                LogPath = result.GetValue(log),
                Scene = result.GetValue(scene),
                DialogAnswer = result.GetValue(acceptDialogs) ? Engine.UI.DialogAnswer.Accept
                    : result.GetValue(dismissDialogs) ? Engine.UI.DialogAnswer.Dismiss : Engine.UI.DialogAnswer.None,
                DebugConsole = result.GetValue(debugConsole),
                WaitFor = result.GetValue(waitFor),
                SdkSimulatorFailures = failing,
            });
        });
        return root;
    }

    /// <summary>Null when the simulator is off; the operations that fail when it is on.</summary>
    private static string[]? SdkFailures(object? given, string? value) => given is null
        ? null
        : (value ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>An empty path would quietly mean the current folder; a path option must name something.</summary>
    /// <remarks>A plain loop: query operators over these pairs would be compiled at start-up, ahead of the window.</remarks>
    private static string? PathProblem(params (string Option, string? Value)[] paths)
    {
        foreach (var (option, value) in paths)
        {
            // Null stands for an option not given; "" and "  " both trim to nothing and are
            // refused, the first such pair deciding the message.
            if (value is not null && value.Trim().Length == 0) return $"{option} is empty; give a path";
        }
        return null;
    }

    private static bool TryParseArea(string text, out Engine.Rect area)
    {
        // The out value must be set before the early returns; callers use it only when the result
        // is true.
        area = default;
        var parts = text.Split(',');
        var numbers = new float[4];
        if (parts.Length != 4) return false;
        for (int i = 0; i < 4; i++)
        {
            // The invariant culture keeps the point as decimal sign on any system, since the comma
            // already separates the numbers. Blanks around a number are accepted, so "0, 68, 750,
            // 1198" parses.
            if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out numbers[i])) return false;
        }
        // Width and height must be above zero; X and Y are not limited here and may be negative.
        if (numbers[2] <= 0 || numbers[3] <= 0) return false;
        area = new Engine.Rect(numbers[0], numbers[1], numbers[2], numbers[3]);
        return true;
    }

    /// <summary>The largest frame graphics cards draw into; the display server refuses larger windows with an error of its own.</summary>
    private const int MaxWindowSide = 16384;

    private static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        // Lowering the case first lets "750X1334" through as well; "750x1334x2" gives three parts
        // and is refused below.
        var parts = text.ToLowerInvariant().Split('x');
        // Numbers too large for an int fail to parse and are refused here, before the range check.
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h)) return false;
        // The limit itself is allowed: 16384 passes, 16385 does not.
        if (w <= 0 || h <= 0 || w > MaxWindowSide || h > MaxWindowSide) return false;
        size = (w, h);
        return true;
    }
}
