using System.Collections;
using Engine;
using Engine.UI;

namespace NV.Game;

/// <summary>
/// The game's launcher: has the boot driver prepare the application, then shows the update
/// screen, whose patcher decides when the game's scripts may start.
/// </summary>
public sealed class LauncherMgr : Behaviour
{
    public Text? txt;
    public GameObject? patherObj;
    public Patcher? patcher;

    protected override void Awake() => StartTask(ExtractRes());

    private IEnumerator ExtractRes()
    {
        var initializer = RuntimeRef.NewInitializer!(gameObject);
        initializer.OnInitedCallback += OnAppInited;
        yield return initializer.Start();
    }

    private void OnAppInited()
    {
        RuntimeRef.App?.AddAppRestart(() => Launcher.FirstRun = true);
        StartTask(InitPather());
    }

    private IEnumerator InitPather()
    {
        yield return null;
        if (patcher is not null) patcher.OnFinishedCallback += OnPatchFinished;
        patherObj?.SetActive(true);
    }

    public void OnPatchFinished(int code) => GameEntry.Run(nameof(LauncherMgr));

    /// <summary>Shows the whole percent of <paramref name="current"/> over <paramref name="total"/> (0 when the total is 0).</summary>
    public void onUpdateProgress(int current, int total)
    {
        if (txt is null) return;
        long percent = total == 0 ? 0 : (long)current * 100 / total;
        txt.text = percent + "%";
    }
}
