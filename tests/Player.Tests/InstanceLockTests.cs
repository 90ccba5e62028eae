/*
 * Checks that two players cannot share one writable directory at the same time. A first player is
 * started without a frame limit so that it keeps running, and short second runs are tried against
 * the same save folder until one is refused. A run on another folder must succeed meanwhile, and
 * once the first player is killed the original folder must be usable again.
 */
using System.Diagnostics;

namespace Player.Tests;

public sealed class InstanceLockTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("nv-player-lock-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Data()
    {
        string data = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(data, "Scenes"));
        File.WriteAllText(Path.Combine(data, "Scenes", "Boot.scene"), """{ "objects": [] }""");
        File.WriteAllText(Path.Combine(data, "player.json"), """{ "productName": "Test", "companyName": "NV", "scenes": ["Scenes/Boot.scene"] }""");
        return data;
    }

    [Fact]
    public void A_second_player_on_the_same_writable_directory_refuses_to_start_and_one_on_another_runs()
    {
        string data = Data(), save = Path.Combine(_root, "save");
        // The first player runs until it is killed, so it holds the lock however fast its frames go.
        Process StartFirst() => Process.Start(new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "nv-player.dll"), "--data", data, "--save", save, "--headless"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var first = StartFirst();
        try
        {
            // Exit 0 means the second player ran because the first did not hold the lock yet, so
            // the attempt is repeated. Any other code ends the loop, as does a minute without a
            // refusal; the exit code check below then fails.
            var stopwatch = Stopwatch.StartNew();
            PlayerProcess.Result second;
            do
            {
                Thread.Sleep(200);
                // On a busy machine a second player may reach the lock first; the first then refuses and is started again.
                if (first.HasExited) first = StartFirst();
                second = PlayerProcess.Run(false, "--data", data, "--save", save, "--headless", "--frames", "1");
            }
            while (second.ExitCode == 0 && stopwatch.Elapsed < TimeSpan.FromSeconds(60));

            Assert.Equal(2, second.ExitCode);
            Assert.Contains($"another nv-player is already running on the writable directory {save}", second.Output);
            Assert.DoesNotContain("   at ", second.Output);
            var elsewhere = PlayerProcess.Run(false, "--data", data, "--save", Path.Combine(_root, "other"), "--headless", "--frames", "1");
            Assert.True(elsewhere.ExitCode == 0, elsewhere.Output);
        }
        finally
        {
            // The first player has no frame limit and would outlive the test. Waiting for its exit
            // matters as well: the last run needs the lock released, and Dispose deletes the
            // folder it was using.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        var after = PlayerProcess.Run(false, "--data", data, "--save", save, "--headless", "--frames", "1");
        Assert.True(after.ExitCode == 0, "a killed player leaves no lock behind: " + after.Output);
    }
}
