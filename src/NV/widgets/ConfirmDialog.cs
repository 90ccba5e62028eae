using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// The modal question box of the update screens: a title, a message, and OK with Cancel or a
/// single OK, labelled in the player's language. The answer goes to <see cref="action"/> once and
/// the dialog destroys itself. A second <see cref="Show"/> makes a second, independent dialog.
/// </summary>
public sealed class ConfirmDialog : Behaviour
{
    public const string TemplatePath = "Launcher/ConfirmDialog.prefab";
    private const string CanvasName = "Canvas";

    public Text? titleText;
    public Text? contentText;
    public Button? btnOk;
    public Button? btnCancel;
    public Button? btnOkOnly;
    public Action<bool>? action;
    private bool _answered;

    /// <summary>Instantiates the dialog template over the top-level "Canvas" and opens it; null (logged) when the template is missing.</summary>
    public static ConfirmDialog? Show(string text, int language, Action<bool>? action, bool isOkOnly)
    {
        if (RuntimeRef.ResourceManager?.Load<GameObject>(TemplatePath) is not { } template)
        {
            Log.Error("[ConfirmDialog] The dialog template " + TemplatePath + " is missing from the bundles; the question was: " + text);
            return null;
        }
        var go = Instantiate(template);
        go.name = go.name.Replace("(Clone)", "");
        if (GameObject.FindTopLevel(CanvasName) is { } canvas)
        {
            go.transform.SetParent(canvas.transform, false);
            go.transform.localPosition = Vector3.zero;
            go.transform.localScale = Vector3.one;
        }
        if (go.transform is RectTransform rect)
        {
            rect.anchorMin = Vector2.zero;
            rect.anchorMax = Vector2.one;
            rect.anchoredPosition = Vector2.zero;
        }
        if (go.GetComponent<ConfirmDialog>() is not { } dialog)
        {
            Log.Error("[ConfirmDialog] The template " + TemplatePath + " carries no ConfirmDialog component");
            Destroy(go);
            return null;
        }
        dialog.Open(text, language, action, isOkOnly);
        DialogAutoAnswer.Attach(go, dialog.titleText?.text ?? "", canDismiss: !isOkOnly, dialog.Answer);
        return dialog;
    }

    public void Open(string text, int language, Action<bool>? action, bool isOkOnly)
    {
        this.action = action;
        btnOk?.gameObject.SetActive(!isOkOnly);
        btnCancel?.gameObject.SetActive(!isOkOnly);
        btnOkOnly?.gameObject.SetActive(isOkOnly);
        SetLabel(btnOk, LanguageInfo.GetContent(language, "确定"));
        SetLabel(btnOkOnly, LanguageInfo.GetContent(language, "确定"));
        SetLabel(btnCancel, LanguageInfo.GetContent(language, "取消"));
        if (titleText is not null) titleText.text = LanguageInfo.GetContent(language, "更新");
        if (contentText is not null) contentText.text = LanguageInfo.GetContent(language, text);
    }

    public void Close() => Destroy(gameObject);

    protected override void Awake()
    {
        btnOk?.onClick.AddListener(() => Answer(true));
        btnOkOnly?.onClick.AddListener(() => Answer(true));
        btnCancel?.onClick.AddListener(() => Answer(false));
    }

    protected override void OnDestroy()
    {
        btnOk?.onClick.RemoveAllListeners();
        btnCancel?.onClick.RemoveAllListeners();
        btnOkOnly?.onClick.RemoveAllListeners();
    }

    /// <summary>Only the first answer counts: a second click in the frame before the dialog is gone is ignored.</summary>
    private void Answer(bool accepted)
    {
        if (!IsAlive || _answered) return;
        _answered = true;
        action?.Invoke(accepted);
        Close();
    }

    private static void SetLabel(Button? button, string label)
    {
        if (button?.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.text = label;
    }
}
