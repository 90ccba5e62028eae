using System.Globalization;

namespace NV;

/// <summary>How the text members turn a source text and its parameters into what a label shows.</summary>
public static class LocaleText
{
    /// <summary>
    /// The translated format with each parameter inserted: a <see cref="LocaleTextParam"/> array
    /// (told by its first element) translates only the parameters that ask for it, any other array
    /// translates every parameter's text form.
    /// </summary>
    /// <exception cref="FormatException">The format names a parameter beyond the array, or has an unpaired brace.</exception>
    public static string Compose(string content, object?[]? param)
    {
        var locale = Locale.Instance;
        string format = locale.GetText(content);
        if (param is not { Length: > 0 }) return format;
        var texts = new object[param.Length];
        bool asParams = param[0] is LocaleTextParam;
        for (int i = 0; i < param.Length; i++) texts[i] = asParams ? ParamText(param[i]) : locale.GetText(TextOf(param[i]));
        return string.Format(CultureInfo.InvariantCulture, format, texts);
    }

    // A plain value among LocaleTextParam values is shown as it is.
    private static string ParamText(object? value) =>
        value is LocaleTextParam p ? p.needTranslate ? Locale.Instance.GetText(p.content ?? "") : p.content ?? "" : TextOf(value);

    private static string TextOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
