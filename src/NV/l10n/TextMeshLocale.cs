using Engine.UI;

namespace NV;

/// <summary>Keeps a rich-text label placed in the scene in the current language; each parameter says whether it is translated.</summary>
public sealed class TextMeshLocale : LocalizedText<WorldRichText>
{
    public void SetText(string content, params LocaleTextParam[]? param) =>
        SetContent(content, param is null ? null : Array.ConvertAll(param, p => (object?)p));

    protected override string ReadText(WorldRichText label) => label.text;
    protected override void WriteText(WorldRichText label, string text) => label.text = text;
}
