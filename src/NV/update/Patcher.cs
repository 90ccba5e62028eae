using System.Collections;
using Engine;
using Engine.UI;

namespace NV;

public delegate void OnPatchFinished(int code);

/// <summary>
/// The component behind the update screen. When its object becomes active it runs one pass of
/// the hot update: the player's language, the server check, the language pack, then either the
/// game starts (after preloading), a download is offered or enforced and followed by a restart,
/// or the player is sent to a newer application. Every updater failure becomes a retry-or-cancel
/// dialog. <see cref="OnFinishedCallback"/> gets code 0 when the game may start.
/// </summary>
public sealed partial class Patcher : Behaviour
{
    public OnPatchFinished? OnFinishedCallback;
    public GameObject? progressObj;
    public Slider? progress;
    public Text? PhaseText;
    public Text? pregerssText;
    /// <summary>Beneath the bar: the download speed and the time left; optional.</summary>
    public Text? speedText;

    private IResourceUpdater? updater;
    private readonly bool _isLangUpdate = true;
    private ILanguageUpdater? _langUpdater;
    private PatcherPhase _phase;
    private int language;
    private UpdateState _updateState;
    private int totalSize;
    private readonly PatcherDownloadRate _rate = new();

    public PatcherPhase Phase => _phase;

    protected override void Awake()
    {
        updater = RuntimeRef.NewResourceUpdater!();
        updater.OnUpdateProgress += OnUpdateProgress;
        updater.OnError += OnUpdateError;
        updater.OnSuccess += OnUpdateSuccess;
        if (_isLangUpdate)
        {
            _langUpdater = RuntimeRef.NewLanguageUpdater!();
            _langUpdater.OnError += OnUpdateError;
            _langUpdater.OnInitSuccess += OnInitLanguage;
            _langUpdater.OnUpdateProgress += OnUpdateProgress;
        }
        StartTask(Run());
    }

    protected override void OnDestroy()
    {
        if (updater is not null)
        {
            updater.OnUpdateProgress -= OnUpdateProgress;
            updater.OnError -= OnUpdateError;
            updater.OnSuccess -= OnUpdateSuccess;
        }
        if (_langUpdater is not null)
        {
            _langUpdater.OnError -= OnUpdateError;
            _langUpdater.OnInitSuccess -= OnInitLanguage;
            _langUpdater.OnUpdateProgress -= OnUpdateProgress;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info(string.Format("[Patcher] OnApplicationPause : {0}", paused));
        updater?.OnApplicationPause(paused);
        _langUpdater?.OnApplicationPause(paused);
    }

    private IEnumerator Run()
    {
        LoadLanguage();
        yield return CommonOperation(updater!.CheckUpdate, stayOnBreak: false);
        if (_updateState == UpdateState.Break)
        {
            Log.Warning("[Patcher] The update check was cancelled; the game starts on the resources it has");
            Locale.Instance.SetLanguage(language);
            yield return ResourcePreload();
            yield break;
        }
        if (!_isLangUpdate)
        {
            Locale.Instance.SetLanguage(language);
        }
        else
        {
            setPhase(PatcherPhase.CheckLanguage);
            yield return updater.InitLanguageUpdater();
            yield return CommonOperation(() => _langUpdater!.InitAppLang(language));
        }
        int languagePart = _isLangUpdate ? _langUpdater!.TotalSize : 0;
        totalSize = updater.TotalSize() + languagePart;
        Log.Info(string.Format("[Patcher] ShowUpdatePanel : {0}, {1}, {2}", totalSize, updater.TotalSize(), languagePart));
        if (updater.IsForceUpdate())
        {
            setPhase(PatcherPhase.Update);
            ShowUpdatePanel(0, true);
        }
        else if (totalSize <= 0)
        {
            yield return ResourcePreload();
        }
        else
        {
            if (progress is not null) progress.value = 0;
            setPhase(PatcherPhase.Update);
            ShowUpdatePanel(totalSize, updater.IsForceResUpdate());
        }
    }

    private void LoadLanguage()
    {
        language = LanguageSetting.Load() ?? 0;
        if (language == 0) language = RuntimeRef.KelConfig?.GetInt("Language") ?? 0;
        if (language == 0) language = Locale.initDefaultLanguage();
        Log.Info("[Patcher] LoadLanguage :" + language);
    }

    /// <summary>
    /// Runs an operation and, after an error, waits for the dialog: retry runs it again from its
    /// start; cancel stays here for good, or with <paramref name="stayOnBreak"/> false hands the
    /// decision back to the caller.
    /// </summary>
    private IEnumerator CommonOperation(Func<IEnumerator> operation, bool stayOnBreak = true)
    {
        _updateState = UpdateState.Updating;
        yield return operation();
        while (true)
        {
            if (_updateState == UpdateState.Done) yield break;
            while (_updateState == UpdateState.WaitingOrder) yield return null;
            if (_updateState == UpdateState.Retry)
            {
                _updateState = UpdateState.Updating;
                yield return operation();
                continue;
            }
            if (_updateState == UpdateState.Break)
            {
                if (!stayOnBreak) yield break;
                while (_updateState == UpdateState.Break) yield return null;
                continue;
            }
            yield break;
        }
    }

    private IEnumerator ResourcePreload()
    {
        setPhase(PatcherPhase.Preload);
        if (RuntimeRef.ResourceManager is { } resources) yield return resources.Preload();
        OnFinishedCallback?.Invoke(0);
    }

    private void RestartApp()
    {
        Log.Info("[Patcher] RestartApp");
        setPhase(PatcherPhase.Restart);
        SceneManager.LoadScene(0);
        RuntimeRef.App?.Unload();
    }

    private void setPhase(PatcherPhase phase)
    {
        _phase = phase;
        if (PhaseText is not null) PhaseText.text = LanguageInfo.GetContent(language, PhaseKey(phase));
    }

    private static string PhaseKey(PatcherPhase phase) => phase switch
    {
        PatcherPhase.Update => "正在更新",
        PatcherPhase.CheckLanguage => "正在检测语言",
        PatcherPhase.Preload => "加载资源中",
        _ => "正在重启",
    };
}
