using Engine;
using LuaBinding;

namespace NV.Tests;

/// <summary>
/// An engine runtime on a virtual clock whose build list holds a boot scene "Main" carrying the
/// <see cref="Main"/> component. Scripts are served from a temp folder, or, once
/// <see cref="PackResources"/> ran, from bundles the real bundle builder made of them.
/// </summary>
internal sealed class ClientWorld : IDisposable
{
    public const string ConfigPath = "assets/toolgen/kelconfigscripts/KelConfig/KelConfig.bytes";
    public const string MainPath = "assets/toolgen/gamescripts/main.bytes";

    private readonly string _directory = Directory.CreateTempSubdirectory("nv-client-").FullName;
    private readonly GameSource _game;

    public ClientWorld(double luaWatchdogSeconds = 10)
    {
        ClientStatics.Reset();
        _game = new GameSource(_directory);
        Console = new StringWriter();
        Runtime = new Runtime(new RuntimeOptions
        {
            DataPath = _game.DataPath,
            PersistentDataPath = Path.Combine(_directory, "save"),
            Settings = new PlayerSettings { scenes = ["Scenes/Main.scene"], secretKey = Convert.ToBase64String(_game.SecretKey), luaWatchdogSeconds = luaWatchdogSeconds },
            Clock = new VirtualClock(),
            Console = Console,
        });
        Resources = new ScriptFolderResources(Path.Combine(_directory, "assets"));
        RuntimeRef.SetResourceManager(Resources);
    }

    public Runtime Runtime { get; }
    public StringWriter Console { get; }
    public ScriptFolderResources Resources { get; }

    /// <summary>The log so far, one entry per line without the level label.</summary>
    public string[] LogLines => Console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => l.Length > 6 ? l[6..].TrimEnd('\r') : l).ToArray();

    /// <summary>Builds every script written so far into the packaged tree with the real bundle builder.</summary>
    public void PackResources() => _game.Build(Resources.Assets);

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving file and network reads real time.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            Runtime.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "the condition was not met; the log so far:\n" + Console);
    }

    /// <summary>Steps frames until the log has a line equal to <paramref name="line"/>, then one more frame.</summary>
    public void StepUntilLogged(string line)
    {
        StepUntil(() => LogLines.Contains(line));
        Runtime.Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        ClientStatics.Reset();
        Directory.Delete(_directory, recursive: true);
    }
}
