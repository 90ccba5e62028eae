/*
 * The four benchmark methods have the same body, one frame step, and differ only in the setup that
 * BenchmarkDotNet pairs with each through Target. All setups go through Start, which makes the
 * runtime, installs the console if asked and puts it in the wanted state. A new benchmark needs
 * its own targeted setup, or _runtime is still null when it steps.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace NV.Bench;

/// <summary>
/// What the debug console adds to a headless frame: closed, open on the options page, and open
/// on a full log page, against the same frame without a console.
/// </summary>
[MemoryDiagnoser]
public class ConsoleFrameBenchmarks
{
    private readonly string _directory = Directory.CreateTempSubdirectory("nv-bench-console-").FullName;
    private Runtime? _runtime;

    /// <summary>
    /// The logPage flag counts only together with console, since the page belongs to the installed
    /// console.
    /// </summary>
    private void Start(bool console, bool open, bool logPage = false)
    {
        _runtime = new Runtime(RuntimeOptions.InFolder(_directory, TextWriter.Null));
        if (console)
        {
            var installed = DebugConsole.Install(open);
            if (logPage)
            {
                // Logs as many lines as the page has capacity for, so it is measured full.
                for (int i = 0; i < LogPage.Capacity; i++) Log.Info($"line {i} of the log");
                installed.SelectPage(installed.Page<LogPage>());
            }
        }
        // Five frames are stepped unmeasured, which keeps the work of the first frames out of the
        // figures.
        for (int i = 0; i < 5; i++) _runtime.Step();
    }

    [GlobalSetup(Target = nameof(NoConsole))]
    public void SetupNoConsole() => Start(console: false, open: false);

    [GlobalSetup(Target = nameof(ClosedConsole))]
    public void SetupClosed() => Start(console: true, open: false);

    [GlobalSetup(Target = nameof(OptionsPage))]
    public void SetupOptions() => Start(console: true, open: true);

    [GlobalSetup(Target = nameof(FullLogPage))]
    public void SetupLog() => Start(console: true, open: true, logPage: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void NoConsole() => _runtime!.Step();

    [Benchmark]
    public void ClosedConsole() => _runtime!.Step();

    [Benchmark]
    public void OptionsPage() => _runtime!.Step();

    [Benchmark]
    public void FullLogPage() => _runtime!.Step();
}
