using System.Collections;

namespace Engine.UI;

/// <summary>
/// Answers a dialog with its accept button one second after it opens, when the runtime was
/// started to accept dialogs (unattended runs); the answer is logged so a run's log tells what
/// was decided for the player.
/// </summary>
public sealed class DialogAutoAccept : Behaviour
{
    public const float DelaySeconds = 1;

    private string _title = "";
    private Action? _accept;

    /// <summary>Does nothing unless the runtime accepts dialogs.</summary>
    public static void Attach(GameObject dialog, string title, Action accept)
    {
        if (!Runtime.Current.AcceptDialogs) return;
        var auto = dialog.AddComponent<DialogAutoAccept>();
        auto._title = title;
        auto._accept = accept;
    }

    protected override void Start() => StartTask(AcceptLater());

    private IEnumerator AcceptLater()
    {
        yield return new WaitForSecondsRealtime(DelaySeconds);
        Log.Info("[Dialog] Accepted automatically: " + _title);
        _accept?.Invoke();
    }
}
