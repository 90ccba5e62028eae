namespace Engine.Tests;

public sealed class StartupHookTests
{
    public static readonly List<Runtime> HookRuns = new();

    [BeforeFirstSceneLoad]
    public static void RecordHook()
    {
        lock (HookRuns) HookRuns.Add(Runtime.Current);
    }

    public sealed class HookWitness : Behaviour
    {
        public int runsSeenAtAwake;

        protected override void Awake() => runsSeenAtAwake = RunsOf(Runtime.Current);
    }

    private static int RunsOf(Runtime runtime)
    {
        lock (HookRuns) return HookRuns.Count(r => r == runtime);
    }

    [Fact]
    public void The_hook_runs_once_per_runtime_before_the_first_scene_wakes()
    {
        using var world = new TestWorld(new PlayerSettings { scenes = ["Scenes/Boot.scene"] });
        Directory.CreateDirectory(Path.Combine(world.DataPath, "Scenes"));
        File.WriteAllText(Path.Combine(world.DataPath, "Scenes/Boot.scene"),
            $$"""{ "objects": [{ "name": "Witness", "components": [{ "type": "{{typeof(HookWitness).FullName}}" }] }] }""");
        world.Runtime.Components.Register(typeof(HookWitness));
        Assert.Equal(0, RunsOf(world.Runtime));

        SceneManager.LoadScene(0);
        Assert.Equal(1, Object.FindObjectOfType<HookWitness>()!.runsSeenAtAwake);
        SceneManager.LoadScene(0);
        Assert.Equal(1, RunsOf(world.Runtime));
    }
}
