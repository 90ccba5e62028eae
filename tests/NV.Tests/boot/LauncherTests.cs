/*
 * Boots the packaged release headlessly with small hand-written JSON scenes and checks what the
 * launcher components log, show and start. The fixture builds the releases once for the class,
 * while a test gets its own save directory, so what one boot stores cannot reach the next test. A
 * test puts a scene together from the JSON helpers, passes it to Boot, and then steps frames until
 * a log line or a scene change marks the point to check. The log is the main evidence, since it
 * gives both the order and the number of start-up steps.
 */
using Engine;
using Engine.UI;

namespace NV.Tests.Boot;

/// <summary>The launcher components on the sample's packaged tree, each in a boot scene of its own, without a server.</summary>
public sealed class LauncherTests(SampleReleases game) : IClassFixture<SampleReleases>, IDisposable
{
    /// <summary>
    /// A loopback address where no server is expected. BootWorld puts it into RootURL when the
    /// welcome screen opens, so the update check that follows fails and raises an alert.
    /// </summary>
    private const string Offline = "http://127.0.0.1:9/login-info";
    private readonly string _save = game.NewSaveDirectory();

    /// <summary>
    /// The test's own "using" has ended by now, so the runtime is disposed before the directory it
    /// writes to is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_save, recursive: true);

    /// <summary>
    /// The objects are spliced in as raw JSON, so the caller supplies the commas between them. With
    /// two dollar signs only double braces interpolate, and single braces stay JSON.
    /// </summary>
    private BootWorld Boot(string objects, IClock? clock = null) =>
        new(game.PackagedData, _save, Offline, bootScene: $$"""{ "objects": [ {{objects}} ] }""", clock: clock);

    /// <summary>
    /// Starts inactive, so finding it active later proves that a launcher opened it. Its id 10 is
    /// the one FrameworkLauncher refers to as WelcomePrefab.
    /// </summary>
    private const string Welcome = """{ "id": 10, "name": "Welcome", "active": false }""";

    /// <summary>
    /// The colour ends in its alpha byte: FF is opaque, and 08 is 8/255, about 0.031.
    /// </summary>
    private static string Splash(int id, string colour) =>
        $$"""{ "id": {{id}}, "name": "Splash{{id}}", "transform": {}, "components": [{ "type": "Engine.UI.Image", "fields": { "color": "{{colour}}" } }] }""";

    /// <summary>
    /// The list goes between the brackets unchanged: an empty string gives no splashes, and entries
    /// may be null.
    /// </summary>
    private static string FrameworkLauncher(string splashes) =>
        $$"""{ "name": "Launcher", "components": [{ "type": "NV.Launcher", "fields": { "Splashes": [{{splashes}}], "WelcomePrefab": { "ref": 10 } } }] }""";

    /// <summary>
    /// Searches inactive objects too, because the welcome screen and waiting splashes are hidden.
    /// Single fails the test if the name is missing or occurs twice.
    /// </summary>
    private static GameObject Find(string name) => Object.FindObjectsOfType<Transform>(includeInactive: true).Single(t => t.gameObject.name == name).gameObject;

    [Fact]
    public void Without_splashes_the_boot_driver_starts_at_once_and_the_welcome_screen_opens_when_it_reports()
    {
        using var world = Boot(Welcome + "," + FrameworkLauncher(""));

        Assert.Equal(["[Launcher] kel19 Start", "[Launcher] Init App"], world.LogLines.Take(2));
        Assert.Contains(world.LogLines, l => l.StartsWith("[ResourceBase] ReadVersionAssets", StringComparison.Ordinal));
        world.StepUntil(() => world.Logged("[Launcher] Show welcome screen"));
        Assert.True(Find("Welcome").activeSelf);
        Assert.DoesNotContain("[Launcher] Show splash screens", world.LogLines);
    }

    [Fact]
    public void The_start_up_hook_fills_the_factory_slots_and_the_shared_environment_before_the_boot_scene_wakes()
    {
        // The scene holds no launcher, so the filled slots must come from start-up itself and not
        // from a component in the scene.
        using var world = Boot(Welcome);

        Assert.Same(LuaBinding.LuaEnv.Shared, RuntimeRef.LuaEnv);
        Assert.IsType<Initializer>(RuntimeRef.NewInitializer!(new GameObject("Driver")));
        // Two calls must give two resource updaters, whereas the language updater in the next
        // check is one shared instance.
        Assert.NotSame(RuntimeRef.NewResourceUpdater!(), RuntimeRef.NewResourceUpdater!());
        Assert.Same(RuntimeRef.NewLanguageUpdater!(), LanguageUpdater.Instance);
        Assert.IsType<ResourceExtract>(RuntimeRef.NewResourceExtractor!());
    }

    [Fact]
    public void Splashes_show_in_turn_skipping_empty_entries_and_fade_out_in_49_frames()
    {
        using var world = Boot($"{Welcome}, {Splash(1, "#FFFFFFFF")}, {Splash(2, "#FFFFFF08")}, " + FrameworkLauncher("""null, { "ref": 1 }, null, { "ref": 2 }"""), new VirtualClock());
        var (first, second) = (Find("Splash1"), Find("Splash2"));
        Assert.True(first.activeSelf);
        // The scene JSON does not mark the second splash inactive, so it was hidden while the
        // scene loaded.
        Assert.False(second.activeSelf);

        int firstFrames = 0, secondFrames = 0;
        // StepUntil calls this condition once before each frame, so the counters measure for how
        // many frames a splash was active.
        world.StepUntil(() =>
        {
            if (first.activeSelf) firstFrames++;
            if (second.activeSelf) secondFrames++;
            return world.Logged("[Launcher] Show welcome screen");
        });

        // One second is 60 frames of the virtual clock; the second splash starts almost transparent and does not fade.
        Assert.InRange(firstFrames, 60 + 49, 60 + 49 + 2);
        // With almost no alpha left to fade, the second splash lasts about its 60 frames, against
        // 109 to 111 for the first.
        Assert.InRange(secondFrames, 60, 62);
        Assert.True(first.GetComponent<Image>()!.color.a <= 0.03f);
        Assert.Contains("[Launcher] Show splash screens", world.LogLines);
    }

    [Fact]
    public void A_boot_scene_loaded_while_the_application_runs_goes_straight_to_the_welcome_screen()
    {
        using var world = Boot(Welcome + "," + FrameworkLauncher(""));
        world.StepUntil(() => world.Logged("[Launcher] Show welcome screen"));
        // Taken after the first boot as the baseline: an unchanged count after the reload shows
        // that the managers were not registered again.
        int managersRegistered = world.LogLines.Count(l => l == "[App] Register Managers");

        SceneManager.LoadScene(0);
        // The log still holds the line from the first load, so the wait is for a second one.
        world.StepUntil(() => world.LogLines.Count(l => l == "[Launcher] Show welcome screen") == 2);

        Assert.Equal(managersRegistered, world.LogLines.Count(l => l == "[App] Register Managers"));
        Assert.True(Find("Welcome").activeSelf);
    }

    [Fact]
    public void The_game_launcher_road_boots_shows_the_update_screen_and_starts_the_game_with_percentages_on_request()
    {
        using var world = Boot("""
            { "id": 1, "name": "Percent", "transform": {}, "components": [{ "type": "Engine.UI.Text" }] },
            { "id": 2, "name": "Update", "active": false, "components": [{ "type": "NV.Patcher" }] },
            { "name": "LauncherMgr", "components": [{ "type": "NV.Game.LauncherMgr", "fields": { "txt": { "ref": 1 }, "patherObj": { "ref": 2 }, "patcher": { "ref": 2 } } }] }
            """);
        var launcher = Object.FindObjectOfType<Game.LauncherMgr>()!;

        // The offline check raises the alert; answering false declines the retry and lets the game
        // start.
        world.OpenAlert().Answer(false);
        world.StepUntil(() => world.Logged("[Sample] Init"));
        launcher.onUpdateProgress(5, 20);
        // Kept in a local because the next call overwrites the label. 5 of 20 gives 25%, and a
        // total of 0 must give 0% instead of failing on the division.
        string quarter = launcher.txt!.text;
        launcher.onUpdateProgress(5, 0);

        Assert.Equal(("25%", "0%"), (quarter, launcher.txt.text));
        // Cleared by hand so that the last assertion can only pass if unloading sets it again.
        Game.Launcher.FirstRun = false;
        App.UnloadApp();
        Assert.True(Game.Launcher.FirstRun);
    }

    [Fact]
    public void The_minimal_loader_boots_and_loads_its_game_scene_without_running_the_scripts()
    {
        // The slider starts at 0.5, so reading 0 after the boot shows that the loader reset it.
        using var world = Boot("""
            { "id": 1, "name": "Bar", "transform": {}, "components": [{ "type": "Engine.UI.Slider", "fields": { "value": 0.5 } }] },
            { "name": "Loader", "components": [{ "type": "NV.KelLoader", "fields": { "GameScenePath": "Scenes/Main.scene", "Progress": { "ref": 1 } } }] }
            """);
        var loader = Object.FindObjectOfType<KelLoader>()!;
        Assert.Equal(0, loader.Progress!.value);
        loader.onUpdateProgress(5, 20);
        Assert.Equal(0.25f, loader.Progress.value);

        world.StepUntil(() => SceneManager.GetActiveScene().name == "Main");
        // Extra frames in the new scene give an entry script time to run, so the missing Init line
        // means something.
        world.Step(3);

        Assert.Contains("[KelLoader] Awake", world.LogLines);
        Assert.DoesNotContain("[Sample] Init", world.LogLines);
    }

    [Fact]
    public void The_game_launcher_companion_shows_the_first_run_canvas_once_and_registers_materials_and_gradients_by_name_hash()
    {
        using var world = Boot("""{ "id": 1, "name": "FirstRun", "active": false }""");
        var text = world.Runtime.Text;
        var kept = new Material((Shader?)null) { name = "Kept" };
        // Registered under the hash of "Outline" beforehand: the companion's own "Outline" must
        // not replace it, while "Shadow", whose key is free, must be added.
        text.FontMaterials.Add(TextAssetRegistry<Material>.KeyOf("Outline"), kept);
        var companion = new GameObject("Launcher").AddComponent<Game.Launcher>();
        companion.m_Canvas = Find("FirstRun");
        // The null entries here and in the gradients must be skipped without stopping the entries
        // after them.
        companion.m_allFontMaterials.AddRange([new Material((Shader?)null) { name = "Outline" }, null, new Material((Shader?)null) { name = "Shadow" }]);
        companion.m_allFontGradient.AddRange([null, new Game.FontGradientPreset { name = "Sunrise", topLeft = new Color(1, 0.8f, 0.4f, 1) }]);

        world.Step();

        Assert.True(companion.m_Canvas.activeSelf);
        Assert.False(Game.Launcher.FirstRun);
        Assert.True(text.FontMaterials.TryGet(TextAssetRegistry<Material>.KeyOf("Outline"), out var outline) && outline == kept);
        Assert.True(text.FontMaterials.TryGet(TextAssetRegistry<Material>.KeyOf("Shadow"), out var shadow) && shadow.name == "Shadow");
        Assert.True(text.GradientPresets.TryGet(TextAssetRegistry<ColorGradient>.KeyOf("Sunrise"), out var sunrise) && sunrise.TopLeft == new Color(1, 0.8f, 0.4f, 1));
    }
}
