using System.Diagnostics;

namespace Player.Tests;

/// <summary>Runs nv-player as a child process (the window library allows one window per process).</summary>
internal static class PlayerProcess
{
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(bool windowed, params string[] arguments)
    {
        string player = Path.Combine(AppContext.BaseDirectory, "nv-player.dll");
        var start = new ProcessStartInfo(windowed && Environment.GetEnvironmentVariable("DISPLAY") is null ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (start.FileName == "xvfb-run")
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(player);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("nv-player did not finish within two minutes");
        }
        return new Result(process.ExitCode, stdout.Result + stderr.Result);
    }
}
