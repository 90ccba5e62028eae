using System.Diagnostics;

namespace Player.Tests;

/// <summary>Runs nv-player as a child process (the window library allows one window per process).</summary>
internal static class PlayerProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(bool windowed, params string[] arguments) => Start([], windowed, arguments);

    /// <summary>
    /// Runs the player in a mount namespace of its own where <paramref name="folder"/> is a small
    /// tmpfs with <paramref name="freePages"/> free 4 KiB pages (read-only when it has none to
    /// give), so that a full or read-only disk can be shown without touching the machine's.
    /// </summary>
    public static Result RunOnTinyDisk(string folder, int freePages, bool readOnly, bool windowed, params string[] arguments)
    {
        Directory.CreateDirectory(folder);
        string mount = readOnly ? "mount -t tmpfs -o ro,size=4096 tmpfs \"$1\""
            : $"mount -t tmpfs -o size={(freePages + 1) * 4096} tmpfs \"$1\" && dd if=/dev/zero of=\"$1/.fill\" bs=4096 count=1 2>/dev/null";
        return Start(["unshare", "--mount", "sh", "-c", mount + " && shift && exec \"$@\"", "sh", folder], windowed, arguments);
    }

    /// <summary>Runs a headless player and kills it the moment it prints a line holding <paramref name="marker"/>; the output up to that line.</summary>
    public static string RunUntilKilled(string marker, params string[] arguments)
    {
        using var process = Process.Start(StartInfo([], false, arguments))!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        for (string? line = process.StandardOutput.ReadLine(); line is not null; line = process.StandardOutput.ReadLine())
        {
            output.AppendLine(line);
            if (!line.Contains(marker, StringComparison.Ordinal)) continue;
            process.Kill();
            process.WaitForExit();
            return output.ToString();
        }
        throw new InvalidOperationException($"nv-player exited ({process.ExitCode}) without printing '{marker}':\n{output}{errors.Result}");
    }

    private static ProcessStartInfo StartInfo(string[] prefix, bool windowed, string[] arguments)
    {
        var command = new List<string>(prefix);
        if (windowed && Environment.GetEnvironmentVariable("DISPLAY") is null) command.AddRange(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"]);
        command.AddRange(["dotnet", Path.Combine(AppContext.BaseDirectory, "nv-player.dll")]);
        command.AddRange(arguments);

        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in command.Skip(1)) start.ArgumentList.Add(argument);
        return start;
    }

    private static Result Start(string[] prefix, bool windowed, string[] arguments)
    {
        using var process = Process.Start(StartInfo(prefix, windowed, arguments))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("nv-player did not finish within two minutes");
        }
        return new Result(process.ExitCode, stdout.Result + stderr.Result, stderr.Result);
    }
}
