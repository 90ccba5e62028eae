namespace Engine.Text;

/// <summary>
/// The Unicode bidirectional algorithm over one paragraph of UTF-16 units: the paragraph level,
/// explicit embeddings, overrides and isolates, isolating run sequences with their weak rules,
/// paired brackets, neutral and implicit rules, then the per-line reset of trailing white space
/// and the reordering into visual order.
/// </summary>
public static class BidiAlgorithm
{
    /// <summary>
    /// The level of the first strong character outside isolates: 0 for left-to-right, 1 for
    /// right-to-left, else the fallback.
    /// </summary>
    public static byte ParagraphLevel(ReadOnlySpan<BidiClass> types, byte fallback = 0) =>
        FirstStrong(types, 0, types.Length, stopAtUnmatchedPdi: false) ?? fallback;

    /// <summary>
    /// Fills <paramref name="levels"/> with the resolved embedding level of every unit.
    /// <paramref name="text"/> (the units themselves) lets paired brackets be resolved together;
    /// without it brackets are plain neutrals.
    /// </summary>
    public static void ResolveLevels(ReadOnlySpan<BidiClass> types, byte paragraphLevel, Span<byte> levels, ReadOnlySpan<char> text = default)
    {
        var paragraph = new BidiParagraph(types.ToArray(), paragraphLevel, text.Length == types.Length ? text.ToArray() : null);
        paragraph.Resolve(levels);
    }

    /// <summary>
    /// Resets the levels of one line: separators, and white space and isolate or embedding
    /// controls before them or at the end of the line, go back to the paragraph level so that
    /// trailing spaces never jump across the line.
    /// </summary>
    public static void ResetLineWhitespace(ReadOnlySpan<BidiClass> types, byte paragraphLevel, Span<byte> levels)
    {
        bool trailing = true;
        for (int i = types.Length - 1; i >= 0; i--)
        {
            var type = types[i];
            if (type is BidiClass.S or BidiClass.B)
            {
                levels[i] = paragraphLevel;
                trailing = true;
            }
            else if (IsWhitespaceForReset(type))
            {
                if (trailing) levels[i] = paragraphLevel;
            }
            else
            {
                trailing = false;
            }
        }
    }

    /// <summary>The logical index shown at each visual position, left to right.</summary>
    public static int[] VisualOrder(ReadOnlySpan<byte> levels)
    {
        var order = new int[levels.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        if (levels.Length == 0) return order;
        byte highest = 0, lowest = byte.MaxValue;
        foreach (var level in levels)
        {
            highest = Math.Max(highest, level);
            lowest = Math.Min(lowest, level);
        }
        int lowestOdd = lowest | 1;
        for (int level = highest; level >= lowestOdd; level--)
        {
            int i = 0;
            while (i < order.Length)
            {
                if (levels[order[i]] < level) { i++; continue; }
                int end = i;
                while (end < order.Length && levels[order[end]] >= level) end++;
                Array.Reverse(order, i, end - i);
                i = end;
            }
        }
        return order;
    }

    /// <summary>
    /// The direction (0 or 1) of the first strong character in [start, end), skipping what lies
    /// between an isolate initiator and its matching PDI; null when there is none. With
    /// <paramref name="stopAtUnmatchedPdi"/> the search ends at a PDI that closes an outer isolate.
    /// </summary>
    internal static byte? FirstStrong(ReadOnlySpan<BidiClass> types, int start, int end, bool stopAtUnmatchedPdi)
    {
        int depth = 0;
        for (int i = start; i < end; i++)
        {
            switch (types[i])
            {
                case BidiClass.LRI or BidiClass.RLI or BidiClass.FSI:
                    depth++;
                    break;
                case BidiClass.PDI when depth > 0:
                    depth--;
                    break;
                case BidiClass.PDI when stopAtUnmatchedPdi:
                    return null;
                case BidiClass.B when stopAtUnmatchedPdi:
                    return null;
                case BidiClass.L when depth == 0:
                    return 0;
                case BidiClass.R or BidiClass.AL when depth == 0:
                    return 1;
            }
        }
        return null;
    }

    private static bool IsWhitespaceForReset(BidiClass type) =>
        type is BidiClass.WS or BidiClass.BN or BidiClass.LRE or BidiClass.RLE or BidiClass.LRO
            or BidiClass.RLO or BidiClass.PDF or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;
}
