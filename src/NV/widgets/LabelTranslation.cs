using Engine;
using Engine.UI;

namespace NV;

/// <summary>What the self-translating rich-text labels share: the text to show, the styling hook and their measuring.</summary>
internal static class LabelTranslation
{
    private const char PlaceholderMark = '@';

    /// <summary>The design text as a source text: a placeholder starting with "@" is never shown.</summary>
    public static string? DesignSource(string? designText) => designText is not null && designText.StartsWith(PlaceholderMark) ? "" : designText;

    /// <summary>What the label should show, or null when there is nothing to write.</summary>
    public static string? Shown(Component label, string? content, object?[]? param)
    {
        if (content is null) return null;
        if (content.Length == 0) return "";
        try
        {
            return LocaleText.Compose(content, param);
        }
        catch (FormatException misfit)
        {
            Log.Error($"[{label.GetType().Name}] {label.gameObject.name}: the text of '{content}' in language {Locale.Instance.language} does not fit its {param?.Length ?? 0} parameter(s): {misfit.Message}");
            return null;
        }
    }

    public static void Style(Object label, string languageStyle) => RuntimeRef.LuaManager?.TextStyleAction()?.Invoke(label, languageStyle);

    /// <summary>
    /// Several lines take the width inside the margins, one line its own advance; the height is
    /// the tallest line's extent once per line.
    /// </summary>
    public static Vector2 Size(RichTextInfo info, float width, Vector4 margin)
    {
        var lines = info.lineInfo;
        if (lines.Count == 0) return Vector2.zero;
        float w = lines.Count > 1 ? width - margin.x - margin.z : lines[0].width;
        float lineHeight = lines.Max(l => l.ascender - l.descender);
        return new Vector2(w, lineHeight * lines.Count);
    }
}
