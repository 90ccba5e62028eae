namespace Engine.Text;

/// <summary>
/// The Unicode bidirectional algorithm over one paragraph of UTF-16 units: paragraph level,
/// explicit embeddings and overrides, weak, neutral and implicit rules, then the per-line reset
/// of trailing white space and the reordering into visual order. Directional isolates are read
/// as neutrals: labels have no use for them and they need the run-sequence bookkeeping.
/// </summary>
public static class BidiAlgorithm
{
    private const int MaxDepth = 125;

    /// <summary>The level of the first strong character: 0 for left-to-right, 1 for right-to-left, else the fallback.</summary>
    public static byte ParagraphLevel(ReadOnlySpan<BidiClass> types, byte fallback = 0)
    {
        foreach (var type in types)
        {
            if (type == BidiClass.L) return 0;
            if (type is BidiClass.R or BidiClass.AL) return 1;
        }
        return fallback;
    }

    /// <summary>Fills <paramref name="levels"/> with the resolved embedding level of every unit.</summary>
    public static void ResolveLevels(ReadOnlySpan<BidiClass> types, byte paragraphLevel, Span<byte> levels)
    {
        var resolved = new BidiClass[types.Length];
        ResolveExplicit(types, paragraphLevel, resolved, levels);
        var kept = new List<int>(types.Length);
        for (int i = 0; i < types.Length; i++)
        {
            if (!IsRemovedByX9(resolved[i])) kept.Add(i);
        }
        int start = 0;
        while (start < kept.Count)
        {
            int end = start + 1;
            while (end < kept.Count && levels[kept[end]] == levels[kept[start]]) end++;
            byte level = levels[kept[start]];
            byte before = start == 0 ? paragraphLevel : levels[kept[start - 1]];
            byte after = end == kept.Count ? paragraphLevel : levels[kept[end]];
            var run = new LevelRun(kept.GetRange(start, end - start), resolved, level,
                Direction(Math.Max(level, before)), Direction(Math.Max(level, after)));
            run.Resolve(levels);
            start = end;
        }
        for (int i = 0; i < types.Length; i++)
        {
            if (IsRemovedByX9(resolved[i])) levels[i] = i == 0 ? paragraphLevel : levels[i - 1];
        }
    }

    /// <summary>
    /// Resets the levels of one line: separators, and white space before them or at the end of the
    /// line, go back to the paragraph level so that trailing spaces never jump across the line.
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

    private static void ResolveExplicit(ReadOnlySpan<BidiClass> types, byte paragraphLevel, BidiClass[] resolved, Span<byte> levels)
    {
        var stack = new Stack<(byte Level, BidiClass Override)>();
        stack.Push((paragraphLevel, BidiClass.ON));
        int overflow = 0;
        for (int i = 0; i < types.Length; i++)
        {
            var type = types[i];
            var (level, overrideType) = stack.Peek();
            switch (type)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                    bool rtl = type is BidiClass.RLE or BidiClass.RLO;
                    byte next = (byte)(rtl ? (level + 1) | 1 : (level + 2) & ~1);
                    if (next <= MaxDepth && overflow == 0)
                    {
                        var pushedOverride = type switch
                        {
                            BidiClass.RLO => BidiClass.R,
                            BidiClass.LRO => BidiClass.L,
                            _ => BidiClass.ON,
                        };
                        stack.Push((next, pushedOverride));
                    }
                    else
                    {
                        overflow++;
                    }
                    levels[i] = level;
                    resolved[i] = BidiClass.BN;
                    break;
                case BidiClass.PDF:
                    if (overflow > 0) overflow--;
                    else if (stack.Count > 1) stack.Pop();
                    levels[i] = level;
                    resolved[i] = BidiClass.BN;
                    break;
                case BidiClass.B:
                    levels[i] = paragraphLevel;
                    resolved[i] = BidiClass.B;
                    break;
                case BidiClass.BN:
                    levels[i] = level;
                    resolved[i] = BidiClass.BN;
                    break;
                default:
                    levels[i] = level;
                    var plain = type is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI ? BidiClass.ON : type;
                    resolved[i] = overrideType == BidiClass.ON ? plain : overrideType;
                    break;
            }
        }
    }

    private static bool IsRemovedByX9(BidiClass type) => type == BidiClass.BN;

    private static bool IsWhitespaceForReset(BidiClass type) =>
        type is BidiClass.WS or BidiClass.BN or BidiClass.LRE or BidiClass.RLE or BidiClass.LRO
            or BidiClass.RLO or BidiClass.PDF or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    private static BidiClass Direction(int level) => (level & 1) == 0 ? BidiClass.L : BidiClass.R;
}
