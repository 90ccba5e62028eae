using Engine;

namespace NV.Tests.Lua;

/// <summary>The sample game's own scripts, run through the real Lua manager.</summary>
public sealed class SampleScriptTests : IDisposable
{
    private readonly ClientWorld _world = new();

    public SampleScriptTests()
    {
        string game = Path.Combine(RepositoryRoot(), "game");
        _world.Resources.Write(ClientWorld.ConfigPath, File.ReadAllText(Path.Combine(game, "KelConfig", "KelConfig.lua")));
        _world.Resources.Write(ClientWorld.MainPath, File.ReadAllText(Path.Combine(game, "Lua", "Game", "Main.lua")));
        _world.Resources.Write("assets/toolgen/gamescripts/ui/spinner.bytes", File.ReadAllText(Path.Combine(game, "Lua", "Game", "ui", "Spinner.lua")));
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_sample_boots_and_its_spinner_turns_its_object()
    {
        _world.PackResources();
        SceneManager.LoadScene(0);
        _world.StepUntilLogged("[Sample] Init");
        Assert.Equal("nv-sample", KelConfig.Instance.GetS("Project"));

        var go = new GameObject("spinner");
        go.SetActive(false);
        go.AddComponent<LuaTarget>().luaFilename = "ui.Spinner";
        go.SetActive(true);
        _world.Step(31);

        Assert.InRange(go.transform.localEulerAngles.z, 44f, 46f);
    }

    private static string RepositoryRoot() =>
        typeof(SampleScriptTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "RepositoryRoot").Value!;
}
