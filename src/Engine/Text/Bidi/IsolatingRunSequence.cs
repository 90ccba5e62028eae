namespace Engine.Text;

/// <summary>
/// One isolating run sequence: the units (in logical order) that the weak, bracket, neutral and
/// implicit rules treat as one stretch of text, with the directions at its start and end.
/// </summary>
internal sealed class IsolatingRunSequence
{
    private const int MaxBracketDepth = 63;
    private readonly int[] _indices;
    private readonly BidiClass[] _types;
    private readonly BidiClass[] _original;
    private readonly byte[] _levels;
    private readonly byte _level;
    private readonly BidiClass _sos;
    private readonly BidiClass _eos;
    private readonly char[]? _text;

    public IsolatingRunSequence(int[] indices, BidiClass[] types, BidiClass[] original, byte[] levels, BidiClass sos, BidiClass eos, char[]? text)
    {
        _indices = indices;
        _types = indices.Select(i => types[i]).ToArray();
        _original = original;
        _levels = levels;
        _level = levels[indices[0]];
        _sos = sos;
        _eos = eos;
        _text = text;
    }

    private BidiClass Embedding => BidiParagraph.Direction(_level);

    public void Resolve()
    {
        ResolveWeak();
        ResolveBrackets();
        ResolveNeutral();
        ResolveImplicit();
    }

    private void ResolveWeak()
    {
        var t = _types;
        // W1: a non-spacing mark takes the type before it (neutral after an isolate boundary).
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] != BidiClass.NSM) continue;
            t[i] = i == 0 ? _sos : t[i - 1] is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI ? BidiClass.ON : t[i - 1];
        }
        // W2 and W3: European numbers after Arabic letters are Arabic numbers; Arabic letters are right-to-left.
        var strong = _sos;
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R or BidiClass.AL) strong = t[i];
            else if (t[i] == BidiClass.EN && strong == BidiClass.AL) t[i] = BidiClass.AN;
        }
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] == BidiClass.AL) t[i] = BidiClass.R;
        }
        // W4: one separator between two numbers of a kind joins them.
        for (int i = 1; i + 1 < t.Length; i++)
        {
            if (t[i] == BidiClass.ES && t[i - 1] == BidiClass.EN && t[i + 1] == BidiClass.EN) t[i] = BidiClass.EN;
            else if (t[i] == BidiClass.CS && t[i - 1] == BidiClass.EN && t[i + 1] == BidiClass.EN) t[i] = BidiClass.EN;
            else if (t[i] == BidiClass.CS && t[i - 1] == BidiClass.AN && t[i + 1] == BidiClass.AN) t[i] = BidiClass.AN;
        }
        // W5: terminators next to European numbers are European numbers.
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] != BidiClass.ET) continue;
            int end = i;
            while (end < t.Length && t[end] == BidiClass.ET) end++;
            bool touches = i > 0 && t[i - 1] == BidiClass.EN || end < t.Length && t[end] == BidiClass.EN;
            if (touches) Array.Fill(t, BidiClass.EN, i, end - i);
            i = end - 1;
        }
        // W6: separators and terminators left over are neutral.
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[i] = BidiClass.ON;
        }
        // W7: European numbers in left-to-right context are left-to-right.
        strong = _sos;
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R) strong = t[i];
            else if (t[i] == BidiClass.EN && strong == BidiClass.L) t[i] = BidiClass.L;
        }
    }

    /// <summary>N0: a bracket pair takes the embedding direction when it holds text of that direction, else the opposite one when both its content and its context have it.</summary>
    private void ResolveBrackets()
    {
        if (_text is null) return;
        foreach (var (open, close) in BracketPairs())
        {
            var inside = StrongBetween(open + 1, close);
            BidiClass? resolved = null;
            if (inside.Contains(Embedding)) resolved = Embedding;
            else if (inside.Count > 0)
            {
                var opposite = Embedding == BidiClass.L ? BidiClass.R : BidiClass.L;
                resolved = StrongBefore(open) == opposite ? opposite : Embedding;
            }
            if (resolved is not { } direction) continue;
            SetBracket(open, direction);
            SetBracket(close, direction);
        }
    }

    private void SetBracket(int at, BidiClass direction)
    {
        _types[at] = direction;
        for (int i = at + 1; i < _types.Length && _original[_indices[i]] == BidiClass.NSM; i++) _types[i] = direction;
    }

    private HashSet<BidiClass> StrongBetween(int start, int end)
    {
        var found = new HashSet<BidiClass>();
        for (int i = start; i < end; i++)
        {
            var strong = AsStrong(_types[i]);
            if (strong is { } s) found.Add(s);
        }
        return found;
    }

    private BidiClass StrongBefore(int at)
    {
        for (int i = at - 1; i >= 0; i--)
        {
            if (AsStrong(_types[i]) is { } s) return s;
        }
        return _sos;
    }

    /// <summary>Numbers count as right-to-left for brackets and neutrals.</summary>
    private static BidiClass? AsStrong(BidiClass type) => type switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => null,
    };

    /// <summary>BD16: pairs of brackets that are neutral here, in order of their opening bracket; none at all past 63 open ones.</summary>
    private List<(int Open, int Close)> BracketPairs()
    {
        var pairs = new List<(int, int)>();
        var open = new List<(int Position, int Closer)>();
        for (int i = 0; i < _types.Length; i++)
        {
            if (_types[i] != BidiClass.ON) continue;
            int unit = Canonical(_text![_indices[i]]);
            if (!BracketOf(unit, out int pair, out bool opens)) continue;
            if (opens)
            {
                if (open.Count == MaxBracketDepth) return [];
                open.Add((i, Canonical(pair)));
                continue;
            }
            for (int k = open.Count - 1; k >= 0; k--)
            {
                if (open[k].Closer != unit) continue;
                pairs.Add((open[k].Position, i));
                open.RemoveRange(k, open.Count - k);
                break;
            }
        }
        pairs.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return pairs;
    }

    /// <summary>The angle brackets of U+2329 and U+232A are canonically the CJK ones, and pair with them.</summary>
    private static int Canonical(int unit) => unit switch { 0x2329 => 0x3008, 0x232A => 0x3009, _ => unit };

    private static bool BracketOf(int unit, out int pair, out bool opens)
    {
        foreach (var (codePoint, paired, isOpening) in BidiClassTable.Brackets)
        {
            if (codePoint != unit) continue;
            (pair, opens) = (paired, isOpening);
            return true;
        }
        (pair, opens) = (0, false);
        return false;
    }

    private static bool IsNeutral(BidiClass type) =>
        type is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON or BidiClass.BN
            or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    /// <summary>N1 and N2: neutrals between text of one direction take it; the rest take the embedding direction.</summary>
    private void ResolveNeutral()
    {
        var t = _types;
        for (int i = 0; i < t.Length; i++)
        {
            if (!IsNeutral(t[i])) continue;
            int end = i;
            while (end < t.Length && IsNeutral(t[end])) end++;
            var before = i == 0 ? _sos : AsStrong(t[i - 1]) ?? Embedding;
            var after = end == t.Length ? _eos : AsStrong(t[end]) ?? Embedding;
            Array.Fill(t, before == after ? before : Embedding, i, end - i);
            i = end - 1;
        }
    }

    private void ResolveImplicit()
    {
        for (int i = 0; i < _types.Length; i++)
        {
            int index = _indices[i];
            byte level = _levels[index];
            var type = _types[i];
            if ((level & 1) == 0)
            {
                if (type == BidiClass.R) level += 1;
                else if (type is BidiClass.AN or BidiClass.EN) level += 2;
            }
            else if (type is BidiClass.L or BidiClass.EN or BidiClass.AN) level += 1;
            _levels[index] = level;
        }
    }
}
