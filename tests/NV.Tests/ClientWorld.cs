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
            Settings = new PlayerSettings { scenes = ["Scenes/Main.scene"] },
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
