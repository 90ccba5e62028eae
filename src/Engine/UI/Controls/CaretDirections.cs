using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Where a caret stands between two characters of laid-out text, right-to-left runs included. A
/// caret sits at the leading edge of the character after it (the right edge of a right-to-left
/// one); where the direction changes, at the end of the text, or after a line break, it follows
/// the character before it instead, as the place the user just typed at.
/// </summary>
internal static class CaretDirections
{
    /// <summary>Each unit's writing direction: strong characters their own, the rest that of the strong one before (or the first in the text).</summary>
    public static bool[] RightToLeft(string text)
    {
        var rtl = new bool[text.Length];
        bool current = FirstStrongIsRightToLeft(text);
        for (int i = 0; i < text.Length; i++)
        {
            int codePoint = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            switch (BidiCharacterTypes.Of(codePoint))
            {
                case BidiClass.L or BidiClass.EN or BidiClass.AN: current = false; break;
                case BidiClass.R or BidiClass.AL: current = true; break;
            }
            rtl[i] = current;
            if (codePoint > 0xFFFF && i + 1 < text.Length) rtl[++i] = current;
        }
        return rtl;
    }

    /// <summary>
    /// The caret between the character starting at <paramref name="before"/> (-1 at the start) and
    /// the one starting at <paramref name="at"/> (<paramref name="length"/> at the end).
    /// </summary>
    public static (float X, int Line) Stop(TextLayout layout, bool[] rtl, int length, int before, int at, float emptyX)
    {
        var quads = layout.Quads;
        if (length == 0 || quads.Count < length) return (emptyX, 0);
        int lastLine = Math.Max(0, layout.Lines.Count - 1);
        if (before >= 0 && IsLineBreak(layout, before))
            return at < length && quads[at].Line >= 0 ? Leading(quads[at], rtl[at]) : (emptyX, Math.Min(quads[before].Line + 1, lastLine));
        bool followBefore = before >= 0 && (at >= length || rtl[at] != rtl[before] || quads[at].Line < 0);
        if (followBefore && quads[before].Line >= 0)
        {
            var (left, right) = Extent(layout, before, at);
            return (rtl[before] ? left : right, quads[before].Line);
        }
        if (at < length && quads[at].Line >= 0) return Leading(quads[at], rtl[at]);
        return (emptyX, lastLine);
    }

    private static (float X, int Line) Leading(GlyphQuad quad, bool rtl) => (rtl ? quad.Position.Right : quad.Position.X, quad.Line);

    /// <summary>The extent of a character made of the units from <paramref name="start"/> up to <paramref name="end"/>.</summary>
    private static (float Left, float Right) Extent(TextLayout layout, int start, int end)
    {
        float left = float.MaxValue, right = float.MinValue;
        int line = layout.Quads[start].Line;
        for (int u = start; u < end; u++)
        {
            var q = layout.Quads[u];
            if (q.Line != line) continue;
            left = Math.Min(left, q.Position.X);
            right = Math.Max(right, q.Position.Right);
        }
        return (left, right);
    }

    private static bool IsLineBreak(TextLayout layout, int unit) => unit < layout.Document.Source.Length && layout.Document.Source[unit] == '\n';

    private static bool FirstStrongIsRightToLeft(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var type = BidiCharacterTypes.Of(rune.Value);
            if (type == BidiClass.L) return false;
            if (type is BidiClass.R or BidiClass.AL) return true;
        }
        return false;
    }
}
