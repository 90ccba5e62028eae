using System.Diagnostics;

namespace Player.Tests;

/// <summary>
/// A private virtual X display for a window and the input tool, started here and stopped on
/// dispose: on the display the tests share, other tests' windows could take the pointer and keys.
/// </summary>
internal sealed class XDisplay : IDisposable
{
    private readonly Process _server;

    public XDisplay()
    {
        var start = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp") { RedirectStandardOutput = true, UseShellExecute = false };
        _server = Process.Start(start)!;
        string? number = _server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not report its display");
        Name = ":" + number.Trim();
    }

    public string Name { get; }

    /// <summary>Runs a command on this display and returns its output; a failure throws with what it printed.</summary>
    public string Run(string command, params string[] arguments)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Name;
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{command} {string.Join(' ', arguments)} did not finish");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"{command} {string.Join(' ', arguments)} failed: {errors.Result}");
        return output.Result;
    }

    public void Dispose()
    {
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
