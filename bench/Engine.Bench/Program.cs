using BenchmarkDotNet.Running;
using Engine.Bench;

// engine-bench scenes [ROUNDS]    scene loads measured interleaved (medians of ROUNDS rounds)
// engine-bench --filter ...       the BenchmarkDotNet suites
if (args is ["scenes", ..])
{
    SceneLoadBenchmarks.RunInterleaved(args.Length > 1 ? int.Parse(args[1]) : 10);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
