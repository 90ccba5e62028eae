using Engine;

namespace NV.Tests;

/// <summary>A headless runtime on a virtual clock with data and save directories in a temp folder; it records errors.</summary>
internal sealed class TestRuntime : IDisposable
{
    public TestRuntime()
    {
        Directory = System.IO.Directory.CreateTempSubdirectory("nv-tests-").FullName;
        DataPath = Path.Combine(Directory, "data");
        SavePath = Path.Combine(Directory, "save");
        System.IO.Directory.CreateDirectory(DataPath);
        System.IO.Directory.CreateDirectory(SavePath);
        Runtime = new Runtime(new RuntimeOptions
        {
            DataPath = DataPath,
            PersistentDataPath = SavePath,
            Settings = new PlayerSettings(),
            Clock = new VirtualClock(),
            Console = TextWriter.Null,
        });
        Runtime.Log.MessageReceived += (message, _, level) =>
        {
            lock (Messages) Messages.Add((level, message));
        };
    }

    public string Directory { get; }
    public string DataPath { get; }
    public string SavePath { get; }
    public Runtime Runtime { get; }
    public List<(LogLevel Level, string Message)> Messages { get; } = new();

    public string[] Errors
    {
        get
        {
            lock (Messages) return Messages.Where(m => m.Level == LogLevel.Error).Select(m => m.Message).ToArray();
        }
    }

    /// <summary>Runs a stepped task to its end, one frame per step.</summary>
    public void Run(System.Collections.IEnumerator task)
    {
        while (task.MoveNext()) Runtime.Step();
    }

    /// <summary>Steps frames until <paramref name="task"/> ends: its continuations run from the main-thread queue.</summary>
    public void Await(Task task)
    {
        for (int frame = 0; !task.IsCompleted; frame++)
        {
            if (frame > 10_000) throw new TimeoutException("the task did not finish within 10000 frames");
            Runtime.Step();
            Thread.Sleep(1);
        }
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        System.IO.Directory.Delete(Directory, recursive: true);
    }
}
