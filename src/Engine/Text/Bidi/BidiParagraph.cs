/*
 * Turns the bidi classes of one paragraph into an embedding level for each unit. Resolve walks the
 * units once with a status stack, which fills _levels and writes overrides into _types. It then
 * groups the units left after removal into isolating run sequences, whose own Resolve raises
 * levels directly in the shared _levels array. Last, the removed units get their levels and the
 * result is copied out. Control characters are recognised from _original, because an override can
 * replace their class in _types.
 */
namespace Engine.Text;

/// <summary>
/// One paragraph on its way through the explicit rules: embedding levels from the directional
/// status stack (embeddings, overrides and isolates, with the overflow counts), the units the
/// explicit rules remove, and the isolating run sequences the later rules work on.
/// </summary>
internal sealed class BidiParagraph
{
    /// <summary>
    /// Next yields at most 127 from a level of 125, so the candidate fits a byte before it is
    /// compared with this limit.
    /// </summary>
    private const int MaxDepth = 125;
    private readonly BidiClass[] _original;
    private readonly BidiClass[] _types;
    private readonly byte _paragraphLevel;
    private readonly char[]? _text;
    private readonly byte[] _levels;
    private readonly int[] _matchingPdi;
    /// <summary>
    /// True at a PDI that closes an initiator. Such a PDI continues an earlier sequence instead of
    /// starting one.
    /// </summary>
    private readonly bool[] _matchedPdi;

    public BidiParagraph(BidiClass[] types, byte paragraphLevel, char[]? text)
    {
        _original = types;
        _types = (BidiClass[])types.Clone();
        _paragraphLevel = paragraphLevel;
        _text = text;
        _levels = new byte[types.Length];
        _matchingPdi = MatchIsolates(types);
        _matchedPdi = new bool[types.Length];
        foreach (int pdi in _matchingPdi)
        {
            // The bounds skip -1 (not an initiator) and the paragraph's length (an initiator left
            // open).
            if (pdi >= 0 && pdi < types.Length) _matchedPdi[pdi] = true;
        }
    }

    public void Resolve(Span<byte> levels)
    {
        ResolveExplicit();
        // The whole list is built before the first sequence resolves. Sos and Eos compare levels
        // from the explicit rules, and would go wrong if a neighbouring sequence had already
        // raised its own.
        foreach (var sequence in IsolatingRunSequences()) sequence.Resolve();
        for (int i = 0; i < _levels.Length; i++)
        {
            // Going upwards lets a stretch of removed units inherit one level: 1, BN, BN becomes
            // 1, 1, 1. It has to follow the sequences so that the copied level is final.
            if (IsRemoved(_original[i])) _levels[i] = i == 0 ? _paragraphLevel : _levels[i - 1];
        }
        _levels.CopyTo(levels);
    }

    internal static bool IsRemoved(BidiClass type) =>
        type is BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO or BidiClass.PDF or BidiClass.BN;

    private static bool IsIsolateInitiator(BidiClass type) => type is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI;

    /// <summary>For each isolate initiator, the index of its matching PDI, or the paragraph's length when it has none; -1 elsewhere.</summary>
    private static int[] MatchIsolates(BidiClass[] types)
    {
        var matching = new int[types.Length];
        Array.Fill(matching, -1);
        // The innermost open initiator takes the next PDI: LRI LRI PDI gives matches 3, 2, -1,
        // where 3 is the length.
        var open = new Stack<int>();
        for (int i = 0; i < types.Length; i++)
        {
            if (IsIsolateInitiator(types[i])) open.Push(i);
            else if (types[i] == BidiClass.PDI && open.Count > 0) matching[open.Pop()] = i;
        }
        while (open.Count > 0) matching[open.Pop()] = types.Length;
        return matching;
    }

    /// <summary>
    /// An Override of ON means that characters keep their own class.
    /// </summary>
    private readonly record struct Status(byte Level, BidiClass Override, bool Isolate);

    private void ResolveExplicit()
    {
        var stack = new Stack<Status>();
        // This bottom entry is never popped: PDF needs two entries, and PDI pops only while a
        // valid isolate is on the stack.
        stack.Push(new Status(_paragraphLevel, BidiClass.ON, false));
        int overflowIsolates = 0, overflowEmbeddings = 0, validIsolates = 0;
        for (int i = 0; i < _types.Length; i++)
        {
            var type = _original[i];
            var top = stack.Peek();
            switch (type)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                {
                    _levels[i] = top.Level;
                    byte next = Next(top.Level, type is BidiClass.RLE or BidiClass.RLO);
                    // After one overflow, deeper openers are counted rather than pushed, so that
                    // their closers do not pop an outer entry. Embeddings inside an overflowed
                    // isolate are not even counted, since PDF is ignored there.
                    if (next <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                        stack.Push(new Status(next, type switch { BidiClass.RLO => BidiClass.R, BidiClass.LRO => BidiClass.L, _ => BidiClass.ON }, false));
                    else if (overflowIsolates == 0) overflowEmbeddings++;
                    break;
                }
                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                {
                    _levels[i] = top.Level;
                    if (top.Override != BidiClass.ON) _types[i] = top.Override;
                    // FSI takes its direction from the first strong character of its content, and
                    // is left-to-right when there is none.
                    bool rtl = type == BidiClass.RLI
                        || type == BidiClass.FSI && BidiAlgorithm.FirstStrong(_original, i + 1, Math.Min(_matchingPdi[i], _original.Length), stopAtUnmatchedPdi: false) == 1;
                    byte next = Next(top.Level, rtl);
                    if (next <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        validIsolates++;
                        stack.Push(new Status(next, BidiClass.ON, true));
                    }
                    else overflowIsolates++;
                    break;
                }
                case BidiClass.PDI:
                    if (overflowIsolates > 0) overflowIsolates--;
                    else if (validIsolates > 0)
                    {
                        // Closing a valid isolate also ends the embeddings still open inside it,
                        // both the counted and the pushed ones.
                        overflowEmbeddings = 0;
                        while (!stack.Peek().Isolate) stack.Pop();
                        stack.Pop();
                        validIsolates--;
                    }
                    // Read again after the pops, so the PDI gets the level outside the isolate, as
                    // its initiator did.
                    top = stack.Peek();
                    _levels[i] = top.Level;
                    if (top.Override != BidiClass.ON) _types[i] = top.Override;
                    break;
                case BidiClass.PDF:
                    _levels[i] = top.Level;
                    if (overflowIsolates > 0) break;
                    // An overflowed embedding is closed first. An isolate entry on top stops PDF
                    // from closing an embedding opened outside that isolate.
                    if (overflowEmbeddings > 0) overflowEmbeddings--;
                    else if (!top.Isolate && stack.Count >= 2) stack.Pop();
                    break;
                case BidiClass.B:
                    _levels[i] = _paragraphLevel;
                    break;
                case BidiClass.BN:
                    _levels[i] = top.Level;
                    break;
                default:
                    _levels[i] = top.Level;
                    if (top.Override != BidiClass.ON) _types[i] = top.Override;
                    break;
            }
        }
    }

    /// <summary>
    /// The next higher odd or even level: from 0 to 1 or 2, from 1 to 3 or 2.
    /// </summary>
    private static byte Next(byte level, bool odd) => (byte)(odd ? (level + 1) | 1 : (level + 2) & ~1);

    /// <summary>Level runs of the units that remain, chained across isolates: a run ending in an initiator continues with the run that starts at its matching PDI.</summary>
    private List<IsolatingRunSequence> IsolatingRunSequences()
    {
        var runs = new List<List<int>>();
        var runOf = new int[_types.Length];
        List<int>? current = null;
        int previous = -1;
        for (int i = 0; i < _types.Length; i++)
        {
            if (IsRemoved(_original[i])) continue;
            // Compares with the last unit kept, so removed units in between do not split a run.
            if (current is null || _levels[i] != _levels[previous])
            {
                current = new List<int>();
                runs.Add(current);
            }
            current.Add(i);
            runOf[i] = runs.Count - 1;
            previous = i;
        }

        var sequences = new List<IsolatingRunSequence>();
        foreach (var run in runs)
        {
            int first = run[0];
            if (_original[first] == BidiClass.PDI && _matchedPdi[first]) continue;
            var indices = new List<int>(run);
            while (true)
            {
                int last = indices[^1];
                // With paragraph level 0, L RLI R PDI L has levels 0 0 1 0 0 and runs [0,1], [2],
                // [3,4]. The first run chains to the third, giving sequences [0,1,3,4] and [2].
                if (!IsIsolateInitiator(_original[last]) || _matchingPdi[last] >= _types.Length) break;
                indices.AddRange(runs[runOf[_matchingPdi[last]]]);
            }
            sequences.Add(new IsolatingRunSequence(indices.ToArray(), _types, _original, _levels, Sos(indices), Eos(indices), _text));
        }
        return sequences;
    }

    /// <summary>
    /// The higher level at the boundary decides: 0 beside 1 gives R. The neighbour is the nearest
    /// kept unit in the text, or the paragraph level at the edge.
    /// </summary>
    private BidiClass Sos(List<int> indices)
    {
        int first = indices[0];
        int before = first - 1;
        while (before >= 0 && IsRemoved(_original[before])) before--;
        byte other = before >= 0 ? _levels[before] : _paragraphLevel;
        return Direction(Math.Max(other, _levels[first]));
    }

    private BidiClass Eos(List<int> indices)
    {
        int last = indices[^1];
        byte other;
        // Only an initiator without a matching PDI can end a sequence, and it is compared with the
        // paragraph level, not with the content after it.
        if (IsIsolateInitiator(_original[last])) other = _paragraphLevel;
        else
        {
            int after = last + 1;
            while (after < _types.Length && IsRemoved(_original[after])) after++;
            other = after < _types.Length ? _levels[after] : _paragraphLevel;
        }
        return Direction(Math.Max(other, _levels[last]));
    }

    internal static BidiClass Direction(int level) => (level & 1) == 0 ? BidiClass.L : BidiClass.R;
}
