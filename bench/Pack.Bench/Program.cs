/*
 * Runs StageReport for the argument stages, five rounds by default, otherwise BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Pack.Bench;

if (args is ["stages", ..]) StageReport.Run(args.Length > 1 ? int.Parse(args[1]) : 5);
else BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
