using Engine.UI;

namespace NV;

/// <summary>Keeps a rich-text interface label in the current language.</summary>
public sealed class TextMeshProLocale : LocalizedText<RichText>
{
    private RichText? _mText
    {
        get
        {
            if (mText is null && BindOwnLabel() is not null) UpdateText();
            return mText;
        }
    }

    /// <summary>Scripts pass the parameters one by one; host callers may pass the array.</summary>
    public void SetText(string content, params object?[]? param) => SetContent(content, param);

    protected override string ReadText(RichText label) => label.text;
    protected override void WriteText(RichText label, string text) => label.text = text;
    protected override RichText? BoundLabel() => _mText;
}
