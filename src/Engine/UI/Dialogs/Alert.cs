namespace Engine.UI;

/// <summary>
/// The platform's modal two-button question, drawn by the engine over every canvas: a title, a
/// message, an accept and a dismiss button. Input below it is blocked while it is open. The
/// answer is given once, on the main thread, and the alert then removes itself. It works the same
/// in headless runs, where tests answer it with <see cref="Answer"/>.
/// </summary>
public sealed class Alert : Behaviour
{
    /// <summary>Above every canvas a game is likely to use.</summary>
    public const int SortingOrder = 30000;

    private Action<bool>? _onAnswer;

    public string title { get; private set; } = "";
    public string message { get; private set; } = "";
    public string acceptLabel { get; private set; } = "";
    public string dismissLabel { get; private set; } = "";
    public bool isAnswered { get; private set; }

    /// <summary>Opens an alert; <paramref name="onAnswer"/> receives true for the accept button.</summary>
    public static Alert Show(string title, string message, string acceptLabel, string dismissLabel, Action<bool> onAnswer)
    {
        var alert = AlertLayout.Build(title, message, acceptLabel, dismissLabel);
        alert.title = title;
        alert.message = message;
        alert.acceptLabel = acceptLabel;
        alert.dismissLabel = dismissLabel;
        alert._onAnswer = onAnswer;
        DialogAutoAnswer.Attach(alert.gameObject, title, canDismiss: true, alert.Answer);
        return alert;
    }

    /// <summary>The alerts open now.</summary>
    public static Alert[] Open() =>
        Object.FindObjectsOfType<Alert>(includeInactive: false).Where(a => !a.isAnswered).ToArray();

    /// <summary>Answers as a press of the accept (true) or dismiss (false) button would; later answers are ignored.</summary>
    public void Answer(bool accepted)
    {
        if (isAnswered) return;
        isAnswered = true;
        Destroy(gameObject);
        var onAnswer = _onAnswer;
        _onAnswer = null;
        onAnswer?.Invoke(accepted);
    }
}
