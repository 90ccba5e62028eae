using Engine;

namespace NV;

/// <summary>
/// The shared part of the text members: keeps a bound label showing its source text, with its
/// parameters, in the current language, from creation to destruction.
/// </summary>
public abstract class LocalizedText<TLabel> : Behaviour where TLabel : Component
{
    private const char PlaceholderMark = '@';

    public Action? manualAction;
    public TLabel? mText;
    protected string? mContent;
    protected object?[]? mParam;
    private Action? _handler;

    /// <summary>Binds a label, nothing else.</summary>
    public void SetComponent(TLabel text) => mText = text;

    public void SetText(string content) => SetContent(content, null);

    protected void SetContent(string content, object?[]? param)
    {
        mContent = content;
        mParam = param;
        UpdateText();
    }

    /// <summary>Binds the own label when none is bound, registers, and shows the label's design text translated.</summary>
    public void OnCreated()
    {
        mText ??= GetComponent<TLabel>();
        _handler ??= OnLanguageChanged;
        Locale.Instance.AddListener(_handler);
        if (mText is null) return;
        TakeDesignText(mText);
        UpdateText();
    }

    /// <summary>Unregisters; the label keeps what it shows.</summary>
    public void OnDestroyed()
    {
        if (_handler is not null) Locale.Instance.RemoveListener(_handler);
    }

    public void UpdateText()
    {
        if (string.IsNullOrEmpty(mContent) || BoundLabel() is not { } label) return;
        WriteText(label, LocaleText.Compose(mContent, mParam));
    }

    protected abstract string ReadText(TLabel label);
    protected abstract void WriteText(TLabel label, string text);

    /// <summary>The label a refresh writes to.</summary>
    protected virtual TLabel? BoundLabel() => mText;

    /// <summary>Binds the own scene object's label and takes its text as the source text.</summary>
    protected TLabel? BindOwnLabel()
    {
        mText = GetComponent<TLabel>();
        if (mText is not null) TakeDesignText(mText);
        return mText;
    }

    // A design text starting with "@" is a placeholder and is never shown.
    private void TakeDesignText(TLabel label)
    {
        if (ReadText(label).StartsWith(PlaceholderMark)) WriteText(label, "");
        mContent = ReadText(label);
        mParam = null;
    }

    protected override void Awake() => OnCreated();

    protected override void OnDestroy() => OnDestroyed();

    // A translation whose placeholders do not fit the parameters must not stop the other labels from following the switch.
    private void OnLanguageChanged()
    {
        manualAction?.Invoke();
        try
        {
            UpdateText();
        }
        catch (FormatException misfit)
        {
            Log.Error($"[{GetType().Name}] {gameObject.name}: the text of '{mContent}' in language {Locale.Instance.language} does not fit its {mParam?.Length ?? 0} parameter(s): {misfit.Message}");
        }
    }
}
