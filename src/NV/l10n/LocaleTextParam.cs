namespace NV;

/// <summary>A parameter of a localized text: shown as it is, or translated first.</summary>
public readonly struct LocaleTextParam
{
    public readonly string content;
    public readonly bool needTranslate;

    public LocaleTextParam(string _content) : this(_content, false)
    {
    }

    public LocaleTextParam(string _content, bool _needTranslate)
    {
        content = _content;
        needTranslate = _needTranslate;
    }

    public override string ToString() => content;
}
