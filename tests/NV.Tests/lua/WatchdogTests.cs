/*
 * Checks that Lua code caught in an endless loop is stopped at the time limit and logged with its
 * position, while the engine keeps stepping. The constructor writes the configuration and a
 * looping component script; Boot then adds the main script, packs the resources and loads the
 * first scene, in that order.
 */
using Engine;

namespace NV.Tests.Lua;

public sealed class WatchdogTests : IDisposable
{
    /// <summary>
    /// The "0.2 s" here must agree with the limit passed to ClientWorld below.
    /// </summary>
    private const string Stopped = "the script ran longer than the watchdog limit of 0.2 s and was stopped";

    private readonly ClientWorld _world = new(luaWatchdogSeconds: 0.2);

    public WatchdogTests()
    {
        _world.Resources.Write(ClientWorld.ConfigPath, "return { ExtManagers = '' }");
        // The loop sits on the third line of this script, which is where the ":3:" expected in the
        // log comes from.
        _world.Resources.Write("assets/toolgen/gamescripts/ui/spinner.bytes", """
            local T = {}
            function T:Update()
                while true do end
            end
            return T
            """);
    }

    public void Dispose() => _world.Dispose();

    private void Boot(string main)
    {
        _world.Resources.Write(ClientWorld.MainPath, main);
        _world.PackResources();
        SceneManager.LoadScene(0);
    }

    [Fact]
    public void An_init_that_never_returns_is_stopped_logged_with_its_traceback_and_the_frames_go_on()
    {
        Boot("function Init()\n  while true do end\nend\nfunction Free() end\nfunction Quit() end");

        _world.StepUntil(() => _world.Console.ToString().Contains(Stopped));
        string log = _world.Console.ToString();
        Assert.Contains("Lua/Game/Main.lua:2: " + Stopped, log);
        Assert.Contains("stack traceback:", log);
        _world.Step(3);
        Assert.True(Object.FindObjectOfType<App>()!.IsAlive);
    }

    [Fact]
    public void An_update_that_never_returns_is_stopped_every_frame_and_the_frames_go_on()
    {
        Boot("function Init() Engine.Log.Info('script Init') end\nfunction Free() end\nfunction Quit() end");
        _world.StepUntilLogged("script Init");
        var spinner = new GameObject("spinner");
        // The object stays inactive until luaFilename is set, so the component first becomes
        // active with its script name in place.
        spinner.SetActive(false);
        spinner.AddComponent<LuaTarget>().luaFilename = "ui.Spinner";
        spinner.SetActive(true);

        int frame = Time.frameCount;
        _world.Step(2);

        Assert.Equal(frame + 2, Time.frameCount);
        // Two steps must give exactly two reports: a stopped Update is called again on the next
        // frame.
        Assert.Equal(2, _world.LogLines.Count(l => l.Contains("Lua/Game/ui/Spinner.lua:3: " + Stopped) && l.EndsWith("(spinner)")));
        Assert.Contains("stack traceback:", _world.Console.ToString());
    }
}
