using System.Collections;
using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// The framework's launcher: fades the splash screens in turn while the boot driver prepares the
/// application, then shows the welcome screen, whose patcher decides when the game may start.
/// </summary>
public sealed class Launcher : Behaviour
{
    private const float SplashSeconds = 1;
    private const float FadeStep = 0.02f;
    private const float FadedAlpha = 0.03f;

    public List<Image?> Splashes = new();
    public GameObject? WelcomePrefab;
    private bool _splashingEnd;
    private Patcher? _patcher;

    protected override void Awake()
    {
        Log.Info("[Launcher] kel19 Start");
        var shown = Splashes.Where(s => s is not null).Select(s => s!).ToArray();
        if (shown.Length > 0)
        {
            for (int i = 0; i < shown.Length; i++) shown[i].gameObject.SetActive(i == 0);
            StartTask(Splashing(shown));
        }
        else
        {
            _splashingEnd = true;
        }
        StartTask(LoadApp());
    }

    private IEnumerator Splashing(Image[] shown)
    {
        Log.Info("[Launcher] Show splash screens");
        foreach (var splash in shown)
        {
            splash.gameObject.SetActive(true);
            yield return new WaitForSeconds(SplashSeconds);
            var colour = splash.color;
            while (colour.a > FadedAlpha)
            {
                colour.a -= FadeStep;
                splash.color = colour;
                yield return null;
            }
            splash.gameObject.SetActive(false);
        }
        _splashingEnd = true;
    }

    private IEnumerator LoadApp()
    {
        Log.Info("[Launcher] Init App");
        while (!_splashingEnd) yield return null;
        // An application unloaded by a restart is destroyed at the end of the frame that loaded
        // this scene; it must not pass for one that is still running.
        if (RuntimeRef.App is App { IsAlive: true }) yield return null;
        if (RuntimeRef.App is App { IsAlive: true })
        {
            StartTask(ShowWelcome());
            yield break;
        }
        var initializer = RuntimeRef.NewInitializer!(gameObject);
        initializer.OnInitedCallback += OnInited;
        yield return initializer.Start();
    }

    private void OnInited() => StartTask(ShowWelcome());

    private IEnumerator ShowWelcome()
    {
        Log.Info("[Launcher] Show welcome screen");
        while (!_splashingEnd) yield return null;
        if (WelcomePrefab is null) yield break;
        WelcomePrefab.SetActive(true);
        _patcher = WelcomePrefab.GetComponent<Patcher>();
        if (_patcher is not null) _patcher.OnFinishedCallback += OnPatchFinished;
    }

    public void OnPatchFinished(int code) => GameEntry.Run(nameof(Launcher));
}
