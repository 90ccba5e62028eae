using System.Collections;
using System.Diagnostics;
using Engine;
using LuaBinding;

namespace NV.Tests.Update;

/// <summary>
/// A headless client on the wall clock, booted from a packaged tree the bundle builder made: the
/// application's managers, the bundle manifest, the configuration and the packing rules. It runs
/// the update screen's sequence of calls against a login-info address.
/// </summary>
internal sealed class UpdateClient : IDisposable
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    public UpdateClient(string data, string save, Func<PlayerSettings, PlayerSettings>? settings = null)
    {
        ClientStatics.Reset();
        Log = new LineLog();
        var loaded = PlayerSettings.Load(data);
        Runtime = new Runtime(new RuntimeOptions
        {
            DataPath = data,
            PersistentDataPath = save,
            Settings = settings?.Invoke(loaded) ?? loaded,
            Console = Log,
        });
        SavePath = save;
        RuntimeRef.SetLuaEnv(LuaEnv.Shared);
        App.InitRuntimeRef();
        var app = App.LoadApp();
        bool inited = false, ready = false;
        app.OnInitedCallback += () => inited = true;
        StepUntil(() => inited);
        app.StartTask(app.InitEnv(() => ready = true));
        StepUntil(() => ready);
    }

    public Runtime Runtime { get; }
    public LineLog Log { get; }

    /// <summary>The log so far, one entry per line without the level label.</summary>
    public string[] LogLines => Log.Lines.Select(l => l.Length > 6 ? l[6..].TrimEnd('\r') : l).ToArray();
    public string SavePath { get; }
    /// <summary>The resource updater of the last <see cref="Update"/>; each update starts with a new one, as each update screen does.</summary>
    public ResourceUpdater Updater { get; private set; } = new();

    /// <summary>Called once a frame while the client steps, to act in the middle of a run.</summary>
    public Action? EachFrame { get; set; }
    public LanguageUpdater Languages => LanguageUpdater.Instance;

    public string SavedVersionFile => Path.Combine(SavePath, ResourceBase.VersionFileName);
    public string CacheList => Path.Combine(SavePath, LanguageUpdater.CacheListName);

    /// <summary>Replaces a configuration value, as the configuration script of another build would set it.</summary>
    public UpdateClient With(string key, object value)
    {
        KelConfig.Instance.Config[key] = KelConfig.ConfigValue.From(value);
        return this;
    }

    /// <summary>
    /// Check, language hand-over, language check for <paramref name="language"/>, then, when
    /// something is offered and <paramref name="accept"/>, both downloads.
    /// </summary>
    public UpdateOutcome Update(string rootUrl, int language, bool accept = true)
    {
        With("RootURL", rootUrl);
        Updater = new ResourceUpdater();
        var outcome = new UpdateOutcome();
        var languages = Languages;
        Updater.OnError += outcome.Errors.Add;
        languages.OnError += outcome.Errors.Add;
        Updater.OnSuccess += () => outcome.Successes++;
        languages.OnInitSuccess += code => outcome.Language = code;
        var task = l10nManager.Instance.StartTask(Sequence(outcome, language, accept));
        StepUntil(() => task.IsDone);
        return outcome;
    }

    private IEnumerator Sequence(UpdateOutcome outcome, int language, bool accept)
    {
        yield return Updater.CheckUpdate();
        if (outcome.Errors.Count > 0) yield break;
        yield return Updater.InitLanguageUpdater();
        yield return Languages.InitAppLang(language);
        outcome.TotalSize = Updater.TotalSize() + Languages.TotalSize;
        if (!accept || outcome.TotalSize == 0 || Updater.IsForceUpdate()) yield break;
        yield return Languages.StartUpdate();
        yield return Updater.StartUpdate();
    }

    /// <summary>Steps frames on the wall clock until <paramref name="done"/>, or fails the test after a bounded time.</summary>
    public void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > RunLimit) throw new TimeoutException($"not done after {RunLimit.TotalSeconds} s; log:\n{string.Join('\n', Log.Lines.TakeLast(40))}");
            EachFrame?.Invoke();
            Runtime.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        DynamicAsyncController.Release();
        Runtime.Dispose();
        ClientStatics.Reset();
    }
}

/// <summary>What an update sequence reported.</summary>
internal sealed class UpdateOutcome
{
    public List<string> Errors { get; } = new();
    public int Successes;
    public int? Language;
    public int TotalSize;
}
