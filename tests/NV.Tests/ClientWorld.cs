using Engine;
using LuaBinding;

namespace NV.Tests;

/// <summary>
/// An engine runtime on a virtual clock whose build list holds a boot scene "Main" carrying the
/// <see cref="Main"/> component, with scripts served from a temp folder.
/// </summary>
internal sealed class ClientWorld : IDisposable
{
    public const string ConfigPath = "assets/toolgen/kelconfigscripts/KelConfig/KelConfig.bytes";
    public const string MainPath = "assets/toolgen/gamescripts/main.bytes";

    public static readonly byte[] SecretKey = Enumerable.Range(0, 32).Select(i => (byte)(255 - i * 3)).ToArray();

    private readonly string _directory = Directory.CreateTempSubdirectory("nv-client-").FullName;

    public ClientWorld()
    {
        ResetStatics();
        string data = Path.Combine(_directory, "data");
        Directory.CreateDirectory(Path.Combine(data, "Scenes"));
        File.WriteAllText(Path.Combine(data, "Scenes", "Main.scene"), """{ "objects": [{ "name": "Main", "components": [{ "type": "NV.Main" }] }] }""");
        Console = new StringWriter();
        Runtime = new Runtime(new RuntimeOptions
        {
            DataPath = data,
            PersistentDataPath = Path.Combine(_directory, "save"),
            Settings = new PlayerSettings { scenes = ["Scenes/Main.scene"], secretKey = Convert.ToBase64String(SecretKey) },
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

    /// <summary>
    /// Packs every text asset written so far into bundles in the packaged tree, grouped as the
    /// client maps them, with the configuration bundle secured; the real resource manager reads them.
    /// </summary>
    public void PackResources()
    {
        var tree = new BundleTreeFixture(Path.Combine(Runtime.App.dataPath, "windows"), SecretKey);
        var empty = new Dictionary<string, string>();
        foreach (var group in Resources.Assets.GroupBy(a => new AssetInfo(a.Key, empty, null).ab!))
        {
            string name = group.Key[..^".pack".Length];
            tree.Add(name, [], SecuredBundleRule.IsConfigBundle(name + "_"), group.Select(a => (a.Key.ToLowerInvariant(), "text", a.Value)).ToArray());
        }
        tree.Finish("1.0.0");
    }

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
        ResetStatics();
        Directory.Delete(_directory, recursive: true);
    }

    private static void ResetStatics()
    {
        LuaEnv.Shared.Dispose();
        LuaEnv.ForgetShared();
        KelConfig.Instance.Release();
        RuntimeRef.SetApp(null);
        RuntimeRef.SetLuaEnv(null);
        App.FreeRuntimeRef();
        LuaTarget.UseNewEventFlow = false;
    }
}
