using System.Diagnostics;
using Engine;
using Engine.UI;
using LuaBinding;
using NV.Tests.Update;

namespace NV.Tests.Boot;

/// <summary>
/// A headless player on the wall clock: the packaged tree of a build, a writable directory, and
/// the boot scene loaded as the player loads it. <paramref name="rootUrl"/> replaces the packaged
/// configuration's login-info address the moment the welcome screen opens, so one build serves
/// servers on any port. A test may give a boot scene of its own, which replaces the sample's at
/// index 0, and a virtual clock for frame-exact timings.
/// </summary>
internal sealed class BootWorld : IDisposable
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    public BootWorld(string data, string save, string? rootUrl, DialogAnswer dialogAnswer = DialogAnswer.None, string? bootScene = null, IClock? clock = null)
    {
        ClientStatics.Reset();
        Log = new LineLog();
        Save = save;
        var settings = PlayerSettings.Load(data);
        if (bootScene is not null) settings = settings with { scenes = [WriteScene(data, bootScene), .. settings.scenes.Skip(1)] };
        Runtime = new Runtime(new RuntimeOptions
        {
            DataPath = data,
            PersistentDataPath = save,
            Settings = settings,
            Console = Log,
            DialogAnswer = dialogAnswer,
            Clock = clock,
        });
        Runtime.Log.MessageReceived += (message, _, _) =>
        {
            if (rootUrl is not null && message == "[Launcher] Show welcome screen") KelConfig.Instance.Config["RootURL"] = KelConfig.ConfigValue.From(rootUrl);
        };
        Runtime.Assets = new LooseFileAssets(data);
        SceneManager.LoadScene(0);
    }

    public Runtime Runtime { get; }
    public LineLog Log { get; }
    public string Save { get; }

    /// <summary>The log so far, one entry per line without the level label.</summary>
    public string[] LogLines => Log.Lines.Select(l => l.Length > 6 ? l[6..].TrimEnd('\r') : l).ToArray();

    public bool Logged(string line) => LogLines.Contains(line);

    public string SavedRelease => File.ReadLines(Path.Combine(Save, ResourceBase.VersionFileName)).First();

    /// <summary>The coins of the home screen's counter, as the game's Init wrote them.</summary>
    public string CoinCount => Assert.Single(Object.FindObjectsOfType<Text>(), t => t.gameObject.name == "CoinsLabel").text.Split(' ', '：', ':').Last();

    /// <summary>Steps frames on the wall clock until <paramref name="done"/>, or fails with the end of the log.</summary>
    public void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > RunLimit) throw new TimeoutException($"not done after {RunLimit.TotalSeconds} s; log:\n{string.Join('\n', LogLines.TakeLast(60))}");
            Runtime.Step();
            Thread.Sleep(1);
        }
    }

    public Alert OpenAlert()
    {
        StepUntil(() => Alert.Open().Length > 0);
        return Alert.Open().Single();
    }

    public ConfirmDialog OpenOffer()
    {
        StepUntil(() => Object.FindObjectOfType<ConfirmDialog>() is not null);
        return Object.FindObjectOfType<ConfirmDialog>()!;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
    }

    public void Dispose()
    {
        DynamicAsyncController.Release();
        Runtime.Dispose();
        ClientStatics.Reset();
    }

    private static string WriteScene(string data, string json)
    {
        string relative = $"Scenes/Test-{Guid.NewGuid():N}.scene";
        File.WriteAllText(Path.Combine(data, relative), json);
        return relative;
    }
}
