namespace Engine.Text;

/// <summary>
/// Where a line may end: Unicode's line breaking rules (<see cref="LineBreakRules"/>), tailored
/// for East Asian text so that closing punctuation never starts a line and opening punctuation
/// never ends one, for the marks the rules leave free (quotation marks among them).
/// </summary>
public static class LineBreaker
{
    /// <summary>Never at the start of a line, beyond what the rules already keep there.</summary>
    internal const string NoLineStart =
        "，。、．：；？！」』）》〉】〕〗〙〛｝］〞〟＂＇｠»›”’,.;:!?)]}%‰°…‥・ー々〻ゝゞヽヾ" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ゠–—";

    /// <summary>Never at the end of a line, beyond what the rules already keep there.</summary>
    internal const string NoLineEnd = "「『（《〈【〔〖〘〚｛［〝｟«‹“‘([{$£¥€￥＄";

    /// <summary>For each index, whether a line may start there (index 0 never does, nor the second unit of a pair).</summary>
    public static bool[] Opportunities(string text)
    {
        var breaks = new bool[text.Length];
        var starts = new List<int>(text.Length);
        var codePoints = new List<int>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i]) && i > 0 && char.IsHighSurrogate(text[i - 1])) continue;
            starts.Add(i);
            codePoints.Add(TextShaper.CodePointAt(text, i));
        }
        var allowed = LineBreakRules.BreaksBefore(codePoints.ToArray());
        for (int k = 1; k < starts.Count; k++)
        {
            int at = starts[k];
            breaks[at] = allowed[k] && !NoLineStart.Contains(text[at]) && !NoLineEnd.Contains(text[at - 1]);
        }
        return breaks;
    }

    public static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000' or '\u1680' or (>= '\u2000' and <= '\u200A') or '\u205F';
}
