using Spectre.Console;

namespace Pack;

/// <summary>Shows build steps on a Spectre progress display; reports arrive on the building thread.</summary>
internal sealed class ConsoleProgress(ProgressContext context) : IProgress<BuildProgress>
{
    private readonly Dictionary<string, ProgressTask> _tasks = new();

    public void Report(BuildProgress value)
    {
        if (!_tasks.TryGetValue(value.Stage, out var task)) _tasks[value.Stage] = task = context.AddTask(value.Stage);
        task.MaxValue = Math.Max(1, value.Total);
        task.Value = value.Total == 0 ? 1 : value.Done + (value.Done + 1 == value.Total ? 1 : 0);
        foreach (var earlier in _tasks.Values.Where(t => t != task)) earlier.Value = earlier.MaxValue;
    }
}
