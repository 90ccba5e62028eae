/*
 * Checks that a static method marked BeforeFirstSceneLoad runs once for a runtime, ahead of the
 * first scene's Awake calls. RecordingHook notes the current runtime on each run, and HookWitness,
 * created from a scene file, stores in Awake how many runs it can see.
 */
namespace Engine.Tests;

public sealed class StartupHookTests
{
    /// <summary>Hooks are public static methods; kept out of the test class, whose public methods are tests.</summary>
    public static class RecordingHook
    {
        public static readonly List<Runtime> Runs = new();

        [BeforeFirstSceneLoad]
        public static void Record()
        {
            // The list is static and may be reached by runtimes on other test threads, hence the
            // lock here and the count per runtime in RunsOf.
            lock (Runs) Runs.Add(Runtime.Current);
        }
    }

    public sealed class HookWitness : Behaviour
    {
        public int runsSeenAtAwake;

        protected override void Awake() => runsSeenAtAwake = RunsOf(Runtime.Current);
    }

    private static int RunsOf(Runtime runtime)
    {
        lock (RecordingHook.Runs) return RecordingHook.Runs.Count(r => r == runtime);
    }

    [Fact]
    public void The_hook_runs_once_per_runtime_before_the_first_scene_wakes()
    {
        using var world = new TestWorld(new PlayerSettings { scenes = ["Scenes/Boot.scene"] });
        Directory.CreateDirectory(Path.Combine(world.DataPath, "Scenes"));
        File.WriteAllText(Path.Combine(world.DataPath, "Scenes/Boot.scene"),
            $$"""{ "objects": [{ "name": "Witness", "components": [{ "type": "{{typeof(HookWitness).FullName}}" }] }] }""");
        // The scene names the component by its full type name, so the type is registered before
        // the scene is loaded.
        world.Runtime.Components.Register(typeof(HookWitness));
        Assert.Equal(0, RunsOf(world.Runtime));

        SceneManager.LoadScene(0);
        Assert.Equal(1, Object.FindObjectOfType<HookWitness>()!.runsSeenAtAwake);
        // Loading the same scene again must not run the hook a second time.
        SceneManager.LoadScene(0);
        Assert.Equal(1, RunsOf(world.Runtime));
    }
}
