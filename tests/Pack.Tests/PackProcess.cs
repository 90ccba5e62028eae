using System.Diagnostics;

namespace Pack.Tests;

/// <summary>Runs nv-pack as a process of its own, for what one process cannot show: builds at once, a mount namespace of its own.</summary>
internal static class PackProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string Tool => Path.Combine(AppContext.BaseDirectory, "nv-pack");

    /// <summary>Starts <paramref name="command"/> (nv-pack, or a command that runs it) at once and hears how it ended.</summary>
    public static async Task<Result> Run(params string[] command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in command.Skip(1)) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        return new Result(process.ExitCode, await output, await errors);
    }
}
