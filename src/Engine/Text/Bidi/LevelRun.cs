namespace Engine.Text;

/// <summary>
/// One run of units at the same embedding level, with the direction before and after it, on
/// which the weak, neutral and implicit rules work.
/// </summary>
internal sealed class LevelRun
{
    private readonly List<int> _indices;
    private readonly BidiClass[] _types;
    private readonly byte _level;
    private readonly BidiClass _sos;
    private readonly BidiClass _eos;

    public LevelRun(List<int> indices, BidiClass[] allTypes, byte level, BidiClass sos, BidiClass eos)
    {
        _indices = indices;
        _types = indices.Select(i => allTypes[i]).ToArray();
        _level = level;
        _sos = sos;
        _eos = eos;
    }

    public void Resolve(Span<byte> levels)
    {
        ResolveWeak();
        ResolveNeutral();
        ResolveImplicit(levels);
    }

    private void ResolveWeak()
    {
        var t = _types;
        // W1: non-spacing marks take the type of what they sit on.
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] == BidiClass.NSM) t[i] = i == 0 ? _sos : t[i - 1];
        }
        // W2, W3: European digits after Arabic letters are Arabic numbers; Arabic letters are R.
        var lastStrong = _sos;
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = t[i];
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.AL) t[i] = BidiClass.AN;
        }
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] == BidiClass.AL) t[i] = BidiClass.R;
        }
        // W4: one separator between two numbers of the same kind joins them.
        for (int i = 1; i < t.Length - 1; i++)
        {
            if (t[i] == BidiClass.ES && t[i - 1] == BidiClass.EN && t[i + 1] == BidiClass.EN) t[i] = BidiClass.EN;
            else if (t[i] == BidiClass.CS && t[i - 1] == BidiClass.EN && t[i + 1] == BidiClass.EN) t[i] = BidiClass.EN;
            else if (t[i] == BidiClass.CS && t[i - 1] == BidiClass.AN && t[i + 1] == BidiClass.AN) t[i] = BidiClass.AN;
        }
        // W5: terminators touching European digits become digits.
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] != BidiClass.ET) continue;
            int end = i;
            while (end < t.Length && t[end] == BidiClass.ET) end++;
            bool touchesDigit = (i > 0 && t[i - 1] == BidiClass.EN) || (end < t.Length && t[end] == BidiClass.EN);
            if (touchesDigit) Array.Fill(t, BidiClass.EN, i, end - i);
            i = end - 1;
        }
        // W6: the remaining separators and terminators are neutral.
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[i] = BidiClass.ON;
        }
        // W7: European digits in left-to-right context are left-to-right.
        lastStrong = _sos;
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R) lastStrong = t[i];
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.L) t[i] = BidiClass.L;
        }
    }

    private void ResolveNeutral()
    {
        var t = _types;
        var embedding = (_level & 1) == 0 ? BidiClass.L : BidiClass.R;
        for (int i = 0; i < t.Length; i++)
        {
            if (!IsNeutral(t[i])) continue;
            int end = i;
            while (end < t.Length && IsNeutral(t[end])) end++;
            var before = i == 0 ? _sos : StrongDirection(t[i - 1]);
            var after = end == t.Length ? _eos : StrongDirection(t[end]);
            // N1 when both sides agree, N2 otherwise.
            Array.Fill(t, before == after ? before : embedding, i, end - i);
            i = end - 1;
        }
    }

    private void ResolveImplicit(Span<byte> levels)
    {
        bool even = (_level & 1) == 0;
        for (int i = 0; i < _types.Length; i++)
        {
            int raise = (even, _types[i]) switch
            {
                (true, BidiClass.R) => 1,
                (true, BidiClass.AN or BidiClass.EN) => 2,
                (false, BidiClass.L or BidiClass.EN or BidiClass.AN) => 1,
                _ => 0,
            };
            levels[_indices[i]] = (byte)(_level + raise);
        }
    }

    private static bool IsNeutral(BidiClass type) => type is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON;

    // Numbers count as right-to-left when neutrals are resolved.
    private static BidiClass StrongDirection(BidiClass type) => type == BidiClass.L ? BidiClass.L : BidiClass.R;
}
