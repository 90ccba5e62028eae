using System.Collections;

namespace Engine.UI;

/// <summary>
/// Answers a dialog by itself one second after it opens, when the runtime was started to answer
/// dialogs (unattended runs): with the accept button, or with the dismiss button where the dialog
/// has one. The answer is logged, so a run's log tells what was decided for the player.
/// </summary>
public sealed class DialogAutoAnswer : Behaviour
{
    public const float DelaySeconds = 1;

    private string _title = "";
    private bool _accept;
    private Action<bool>? _answer;

    /// <summary>Does nothing unless the runtime answers dialogs; a dialog that cannot be dismissed is always accepted.</summary>
    public static void Attach(GameObject dialog, string title, bool canDismiss, Action<bool> answer)
    {
        var mode = Runtime.Current.DialogAnswer;
        if (mode == DialogAnswer.None) return;
        var auto = dialog.AddComponent<DialogAutoAnswer>();
        auto._title = title;
        auto._accept = mode == DialogAnswer.Accept || !canDismiss;
        auto._answer = answer;
    }

    protected override void Start() => StartTask(AnswerLater());

    private IEnumerator AnswerLater()
    {
        yield return new WaitForSecondsRealtime(DelaySeconds);
        Log.Info((_accept ? "[Dialog] Accepted automatically: " : "[Dialog] Dismissed automatically: ") + _title);
        _answer?.Invoke(_accept);
    }
}
