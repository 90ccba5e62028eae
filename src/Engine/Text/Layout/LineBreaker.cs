namespace Engine.Text;

/// <summary>
/// Where a line may end: after white space between words, and between characters of scripts
/// written without spaces, but never before closing punctuation, after opening punctuation,
/// or inside a character or cluster.
/// </summary>
public static class LineBreaker
{
    private const string NoLineStart =
        "，。、．：；？！」』）》〉】〕〗〙〛｝］〞〟＂＇｠»›”’,.;:!?)]}%‰°…‥・ー々〻ゝゞヽヾ" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ゠–—";
    private const string NoLineEnd = "「『（《〈【〔〖〘〚｛［〝｟«‹“‘([{$£¥€￥＄";

    /// <summary>For each index, whether a line may start there (index 0 never does).</summary>
    public static bool[] Opportunities(string text)
    {
        var breaks = new bool[text.Length];
        for (int i = 1; i < text.Length; i++) breaks[i] = CanBreakBefore(text, i);
        return breaks;
    }

    public static bool CanBreakBefore(string text, int i)
    {
        char before = text[i - 1], after = text[i];
        if (char.IsLowSurrogate(after) || IsSpace(after) || IsMark(text, i)) return false;
        if (NoLineStart.Contains(after) || NoLineEnd.Contains(before)) return false;
        if (IsSpace(before)) return true;
        if (before == '-' && char.IsLetter(after) && i >= 2 && char.IsLetter(text[i - 2])) return true;
        return IsBreakable(text, i - 1) || IsBreakable(text, i);
    }

    public static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000' or '\u1680' or (>= '\u2000' and <= '\u200A') or '\u205F';

    private static bool IsBreakable(string text, int i)
    {
        if (text[i] == QuadPlaceholder.Character) return true;
        if (char.IsLowSurrogate(text[i])) i--;
        int codePoint = TextShaper.CodePointAt(text, i);
        var script = UnicodeScripts.Of(codePoint);
        return UnicodeScripts.BreaksBetweenCharacters(script) || IsFullWidthPunctuation(codePoint);
    }

    private static bool IsFullWidthPunctuation(int codePoint) => codePoint is (>= 0x3000 and <= 0x303F) or (>= 0xFF00 and <= 0xFF65);

    private static bool IsMark(string text, int i) =>
        BidiCharacterTypes.Of(TextShaper.CodePointAt(text, i)) == BidiClass.NSM || text[i] is '\u200D';
}
