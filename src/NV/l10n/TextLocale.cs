using Engine.UI;

namespace NV;

/// <summary>Keeps a plain text label in the current language.</summary>
public sealed class TextLocale : LocalizedText<Text>
{
    /// <summary>Reading binds and shows the own label when none is bound; writing binds, nothing else.</summary>
    public Text? _mText
    {
        get
        {
            if (mText is null && BindOwnLabel() is not null) UpdateText();
            return mText;
        }
        set => mText = value;
    }

    /// <summary>Scripts pass the parameters one by one; host callers may pass the array.</summary>
    public void SetText(string content, params object?[]? param) => SetContent(content, param);

    protected override string ReadText(Text label) => label.text;
    protected override void WriteText(Text label, string text) => label.text = text;
    protected override Text? BoundLabel() => _mText;
}
