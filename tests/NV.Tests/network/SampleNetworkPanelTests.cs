/*
 * Boots a complete Runtime on a freshly built sample game and follows it through HTTP, WebSocket,
 * login and error upload, with the captured console as the sign of progress. The constructor's
 * order matters: the server must be running before its address can be written into the game copy,
 * and the build must finish before its release is moved into the served folder. The test then
 * steps frames until log lines appear and clicks through pointer input.
 */
using Engine;
using LuaBinding;

namespace NV.Tests.Network;

/// <summary>
/// The sample game's network panel against the real update server: the sample is built by the
/// real bundle builder from a copy whose configuration names this server, and booted with the
/// SDK simulator registered, as `nv-player --sdk-simulator` does.
/// </summary>
public sealed class SampleNetworkPanelTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("nv-panel-").FullName;
    private readonly StringWriter _console = new();
    private readonly NetworkServer _server;
    private readonly Runtime _runtime;

    public SampleNetworkPanelTests()
    {
        // The Lua environment, configuration and encryption key are shared beyond this instance,
        // so they are reset here as well as in Dispose.
        LuaEnv.ForgetShared();
        KelConfig.Instance.Release();
        Encryption.ResetKey();
        string served = Directory.CreateDirectory(Path.Combine(_directory, "served")).FullName;
        // The server starts over an empty folder, because its address is needed for the build that
        // later fills that folder.
        _server = new NetworkServer(served);
        string output = SampleRelease.Build(_directory, "1.0.0", GameCopyNaming(_server.Base));
        Directory.Move(Path.Combine(output, "release", ResourceConfig.TargetName), Path.Combine(served, ResourceConfig.TargetName));
        _runtime = new Runtime(new RuntimeOptions
        {
            DataPath = Path.Combine(output, "data"),
            PersistentDataPath = Path.Combine(_directory, "save"),
            Clock = new VirtualClock(),
            Console = _console,
        });
        SdkSimulator.Register(_runtime.PlatformClasses, []);
    }

    /// <summary>
    /// The runtime goes before the server and Lua environment it uses, and the directory goes last
    /// because the game data, the save folder and the served files all lie in it.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        _server.Dispose();
        LuaEnv.Shared.Dispose();
        KelConfig.Instance.Release();
        Encryption.ResetKey();
        ResourceManager.packingRules = null;
        App.FreeRuntimeRef();
        Directory.Delete(_directory, recursive: true);
    }

    /// <summary>
    /// Works on a copy so that the repository's sample stays unchanged. If the configuration did
    /// not contain the default address, Replace would change nothing and the game would not be
    /// pointed at this server.
    /// </summary>
    private string GameCopyNaming(string server)
    {
        string copy = Path.Combine(_directory, "game");
        foreach (var file in Directory.EnumerateFiles(RepositoryPaths.SampleGame, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(RepositoryPaths.SampleGame, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string config = Path.Combine(copy, "KelConfig", "KelConfig.lua");
        File.WriteAllText(config, File.ReadAllText(config).Replace("http://127.0.0.1:8080", server));
        return copy;
    }

    private string Log => _console.ToString();

    /// <summary>
    /// Sleeps a real millisecond per frame because network answers take real time even though the
    /// game clock is virtual. After 2000 frames the condition is tried once more, and a failure
    /// prints the log.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < 2000 && !condition(); i++)
        {
            _runtime.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "the log so far:\n" + Log);
    }

    private void Click(GameObject target)
    {
        // Corners 0 and 2 are opposite, so their average is the centre: (100, 50) and (300, 90)
        // give (200, 70).
        var corners = ((RectTransform)target.transform).GetWorldCorners();
        var centre = new Vector2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2);
        // Press and release each get a frame of their own, so that the input code sees both
        // states.
        _runtime.Input.PressPointer(centre);
        _runtime.Step();
        _runtime.Input.ReleasePointer(centre);
        _runtime.Step();
    }

    [Fact]
    public void The_panel_fetches_over_http_echoes_over_a_websocket_logs_in_and_its_error_button_reaches_the_collector()
    {
        SceneManager.LoadScene(0);
        // The three results may come in any order, so the wait is for all of them together.
        StepUntil(() => Log.Contains("[Sample] HTTP fetch") && Log.Contains("[Sample] WebSocket echo: hello") && Log.Contains("[Sample] SDK login: sim-10001"));
        var panel = GameObject.Find("Home/Panel/NetworkPanel")!;
        Assert.Equal("HTTP: 资源版本 resources 1.0.0", panel.transform.Find("Http")!.GetComponent<Engine.UI.Text>()!.text);
        Assert.Equal("SDK: Test Player (sim-10001)", panel.transform.Find("Sdk")!.GetComponent<Engine.UI.Text>()!.text);

        Click(panel.transform.Find("RaiseError")!.gameObject);
        // Waits until the server has answered the upload, so that the record can be read back
        // below.
        StepUntil(() => _server.Posts == 1);

        var records = _server.Records();
        Assert.Contains("a deliberate error from the network panel", Assert.Single(records).GetProperty("logError").GetString());
        Assert.Equal("nv-sample", records[0].GetProperty("game").GetString());
    }
}
