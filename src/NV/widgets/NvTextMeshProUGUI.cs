using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// A rich-text interface label that keeps itself in the current language, hands every language
/// change to the scripts' "ON_TEXT_STYLE_CHANGE" with its <see cref="languageStyle"/>, and follows
/// the mirror mode from its first frame: flipped back and aligned to the other side.
/// </summary>
public class NvTextMeshProUGUI : RichText, IOverturn
{
    public Action? manualAction;
    public string m_LanguageStyle = "";
    private string? mContent;
    private object?[]? mParam;
    private bool isPlaying;
    private bool isMirror;
    private Action? _languageHandler;

    public string languageStyle
    {
        get => m_LanguageStyle;
        set => m_LanguageStyle = value ?? "";
    }

    public RichText mText => this;

    public void SetText(string content) => SetText(content, null);

    public void SetText(string content, params object?[]? param)
    {
        mContent = content;
        mParam = param;
        Refresh();
    }

    public Vector2 GetTextSize(string targetText)
    {
        string shown = text;
        bool measureOther = targetText.Length > 0 && targetText != shown;
        if (measureOther) text = targetText;
        var size = LabelTranslation.Size(textInfo, rectTransform.rect.width, margin);
        if (measureOther) text = shown;
        return size;
    }

    public bool SetColorGP(string name) => SetColorGradientPreset(name);

    public void OverturnHandler()
    {
        bool mirror = Overturn.Instance.IsMirror;
        if (isMirror == mirror) return;
        isMirror = mirror;
        transform.localScale = Overturn.MirroredX(transform.localScale);
        alignment = alignment.Mirrored();
    }

    protected override void Awake()
    {
        base.Awake();
        isPlaying = Application.isPlaying;
        if (!isPlaying) return;
        text = LabelTranslation.DesignSource(text) ?? "";
        _languageHandler = OnLanguageChanged;
        Locale.Instance.AddListener(_languageHandler);
        mContent = text;
        mParam = null;
        Refresh();
        LabelTranslation.Style(this, m_LanguageStyle);
    }

    protected override void Start()
    {
        base.Start();
        if (!isPlaying) return;
        Overturn.Instance.AddListener(this);
        OverturnHandler();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_languageHandler is not null) Locale.Instance.RemoveListener(_languageHandler);
        if (Overturn.HasInstance) Overturn.Instance.RemoveListener(this);
    }

    private void OnLanguageChanged()
    {
        manualAction?.Invoke();
        Refresh();
        LabelTranslation.Style(this, m_LanguageStyle);
    }

    // Showing the same text again only redraws, so a language switch that keeps a text does not lay it out anew.
    private void Refresh()
    {
        if (LabelTranslation.Shown(this, mContent, mParam) is not { } shown) return;
        if (shown.Length > 0 && shown == text) MarkForFullRedraw();
        else text = shown;
    }
}
