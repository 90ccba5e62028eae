using System.Diagnostics;

namespace Pack.Bench;

/// <summary>
/// Prints how long each stage of a full and an incremental build of the generated game takes,
/// the medians of several rounds, to show where the time of the benchmarks goes.
/// </summary>
internal static class StageReport
{
    public static void Run(int rounds)
    {
        using var game = new GeneratedGame();
        new Builder(game.Options("previous")).Build();
        var full = new List<(string, double)[]>();
        var incremental = new List<(string, double)[]>();
        for (int round = 0; round < rounds; round++)
        {
            full.Add(Time(game.Options("full")));
            game.Write(GeneratedGame.ScriptPath(17), $"return {{ change = {round} }}\n");
            incremental.Add(Time(game.Options("incremental", previous: "previous")));
        }
        Print("full build", full);
        Print("incremental build after one script change", incremental);
    }

    private static (string, double)[] Time(BuildOptions options)
    {
        var stages = new StageTimes();
        var clock = Stopwatch.StartNew();
        new Builder(options, stages).Build();
        return [("(start)", 0), .. stages.Durations(), ("total", clock.Elapsed.TotalMilliseconds)];
    }

    private static void Print(string title, List<(string Stage, double Milliseconds)[]> rounds)
    {
        Console.WriteLine(title);
        foreach (var stage in rounds[0].Select(s => s.Stage).Where(s => s != "(start)"))
        {
            var times = rounds.Select(r => r.Where(s => s.Stage == stage).Sum(s => s.Milliseconds)).Order().ToList();
            Console.WriteLine($"  {stage,-20} {times[times.Count / 2],8:0.0} ms");
        }
    }
}
