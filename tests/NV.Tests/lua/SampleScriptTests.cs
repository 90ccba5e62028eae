/*
 * Runs the sample game end to end: the constructor builds a release into a temporary directory and
 * starts a Runtime on its data, and each test loads the Main scene. Progress is followed through
 * the console, with StepUntil advancing frames until an expected log line appears. Static managers
 * outlive a test, so shared state is reset both before and after.
 */
using Engine;
using LuaBinding;

namespace NV.Tests.Lua;

/// <summary>The sample game as shipped: built by the real bundle builder, booted by its own Main scene.</summary>
public sealed class SampleScriptTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("nv-sample-").FullName;
    private readonly StringWriter _console = new();
    private readonly Runtime _runtime;

    public SampleScriptTests()
    {
        // These statics may hold state from tests that ran earlier in the same process, so they
        // are reset before the runtime starts.
        LuaEnv.ForgetShared();
        KelConfig.Instance.Release();
        Encryption.ResetKey();
        string data = Path.Combine(SampleRelease.Build(_directory, "1.0.0"), "data");
        _runtime = new Runtime(new RuntimeOptions
        {
            DataPath = data,
            PersistentDataPath = Path.Combine(_directory, "save"),
            Clock = new VirtualClock(),
            Console = _console,
        });
    }

    public void Dispose()
    {
        // The runtime stops first, while the Lua environment its objects use still exists. The
        // directory goes last, since the runtime reads its data from there.
        _runtime.Dispose();
        LuaEnv.Shared.Dispose();
        KelConfig.Instance.Release();
        Encryption.ResetKey();
        ResourceManager.packingRules = null;
        App.FreeRuntimeRef();
        // HasInstance is asked first because reading Instance merely to release it could create
        // the singleton.
        if (Locale.HasInstance) Locale.Instance.Release();
        if (LanguageUpdater.HasInstance) LanguageUpdater.Instance.Release();
        Directory.Delete(_directory, recursive: true);
    }

    /// <summary>
    /// Drops the first six characters of each console line and a trailing carriage return, so tests
    /// compare the message alone. Lines of six characters or fewer are kept whole.
    /// </summary>
    private string[] LogLines => _console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Length > 6 ? l[6..].TrimEnd('\r') : l).ToArray();

    /// <summary>
    /// Steps at most 1000 frames, pausing a millisecond after each so work on other threads can
    /// progress. If the condition is still false, the assertion fails and shows the console output.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < 1000 && !condition(); i++)
        {
            _runtime.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "the log so far:\n" + _console);
    }

    [Fact]
    public void The_sample_boots_from_its_bundles_and_its_script_builds_the_home_screen_from_templates_and_a_pool()
    {
        SceneManager.LoadScene("Main");
        StepUntil(() => LogLines.Contains("[Sample] Init"));
        _runtime.Step();

        var home = GameObject.Find("Home")!;
        Assert.NotNull(home.GetComponent<Engine.UI.Canvas>());
        var coins = home.transform.Find("Panel/Coins")!;
        // Five coin images and five active pooled objects must agree, which shows that the coins
        // come from the pool.
        Assert.Equal(5, coins.GetComponentsInChildren<Engine.UI.Image>().Length);
        Assert.Equal(5, PoolManager.Instance.ActiveGOSize);
        Assert.Equal("nv-sample", KelConfig.Instance.GetS("Project"));
        Assert.DoesNotContain(LogLines, l => l.StartsWith("[Sample] missing"));
        Assert.Equal(["[App] Register Managers", "[App] Init Managers", "[TimeManager] Init", "[ResourceManager] Init"], LogLines.Take(4));
    }

    /// <summary>The home screen's language bar switches every text at once, without the update server for the packaged languages.</summary>
    [Fact]
    public void A_language_switch_on_the_home_screen_changes_every_text_at_once()
    {
        SceneManager.LoadScene("Main");
        // This log line appears later than the boot itself; waiting for it ensures that the
        // language bar is ready before the clicks.
        StepUntil(() => LogLines.Any(l => l.StartsWith("[Sample] language packs ")));
        var home = GameObject.Find("Home")!;
        string Text(string path) => home.transform.Find(path)!.gameObject.GetComponent<Engine.UI.Text>()!.text;
        // The order of these paths must match the expected arrays below. The last one, the Arabic
        // button's label, reads the same in both languages.
        string[] Texts() => ["Banner/Title", "Banner/Hint", "Panel/CoinsLabel", "LanguageCaption", "Play/Label", "Languages/Ar/Label"];

        Click(home, "Languages/Zh_CN");
        Assert.Equal(["NV 示例", "点击语言即可切换", "今日金币：5", "语言", "开始", "العربية"], Texts().Select(Text));

        Click(home, "Languages/En");
        Assert.Equal(["NV Sample", "Tap a language to switch", "Coins today: 5", "Language", "Play", "العربية"], Texts().Select(Text));
        // The switch also sets the language on the text component itself, not just the string it
        // shows.
        Assert.Equal(Engine.Text.TextLanguage.English, home.transform.Find("Play/Label")!.gameObject.GetComponent<Engine.UI.Text>()!.language);
        Assert.Equal(9, LanguageSetting.Load());
        Assert.DoesNotContain(LogLines, l => l.Contains("LuaScriptException") || l.Contains("stack traceback"));
    }

    /// <summary>
    /// Invokes the button's handlers directly, without simulated pointer input, then runs one
    /// frame. The texts must therefore be switched within that single frame.
    /// </summary>
    private void Click(GameObject home, string path)
    {
        home.transform.Find(path)!.gameObject.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
        _runtime.Step();
    }

    [Fact]
    public void The_spinner_behaviour_turns_its_object()
    {
        SceneManager.LoadScene("Main");
        StepUntil(() => LogLines.Contains("[Sample] Init"));
        var go = new GameObject("spinner");
        go.SetActive(false);
        // The script name is assigned while the object is inactive, because activating it is what
        // starts the script.
        go.AddComponent<LuaTarget>().luaFilename = "ui.Spinner";
        go.SetActive(true);
        for (int i = 0; i < 31; i++) _runtime.Step();

        // After 31 frames the object should have turned by about 45 degrees; a degree either way
        // is tolerated.
        Assert.InRange(go.transform.localEulerAngles.z, 44f, 46f);
    }

    [Fact]
    public void The_sample_casts_a_ray_and_converts_an_interface_rectangle_from_Lua()
    {
        SceneManager.LoadScene("Main");
        StepUntil(() => LogLines.Contains("[Sample] Init"));

        Assert.Contains("[Smoke] ray hit SmokeProbe at distance 9.50, normal (0, 0, -1)", LogLines);
        // The vertical axis is flipped while x, width and height stay the same: 1334 - 20 - 50 =
        // 1264.
        Assert.Contains("[Smoke] interface rect (10, 20, 100, 50) on a 750x1334 screen is (10, 1264, 100, 50)", LogLines);
    }
}
