/*
 * Decides line breaks in two stages. BreaksBefore builds a Sequence, whose constructor gives each
 * code point a class from LineBreakClassTable and folds combining marks into the character before
 * them; it then asks BreakBefore about each index from 1 up. BreakBefore settles line ends,
 * zero-width spaces and marks, and hands the rest to Pair, which leans on the number and Hangul
 * helpers. Each test returns at once, so its place in the list is part of its meaning. Forced and
 * optional breaks both come out as true, so the result does not tell them apart.
 */
using System.Globalization;

namespace Engine.Text;

/// <summary>
/// Unicode's line breaking algorithm, untailored except for numbers (which stay whole with their
/// prefix, suffix, separators and brackets, as the consortium's tests expect): for each position
/// between two code points, whether a line may break there. The rules are tried in the
/// standard's order and the first that applies decides.
/// </summary>
public static class LineBreakRules
{
    /// <summary>For each index k of <paramref name="codePoints"/>, whether a break is allowed before it (index 0 never).</summary>
    public static bool[] BreaksBefore(ReadOnlySpan<int> codePoints)
    {
        var sequence = new Sequence(codePoints);
        // Index 0 keeps the default false because the loop starts at 1; empty input gives an empty
        // array.
        var breaks = new bool[codePoints.Length];
        for (int i = 1; i < codePoints.Length; i++) breaks[i] = sequence.BreakBefore(i);
        return breaks;
    }

    public static LineBreakClass ClassOf(int codePoint)
    {
        // The cast turns a negative value into a huge one, so one test sends both kinds of invalid
        // input to XX, which Resolve then treats as a letter.
        if ((uint)codePoint > 0x10FFFF) return LineBreakClass.XX;
        // Starts holds the first code point of each range, so it must be ascending and begin no
        // higher than the lowest code point looked up. On a miss, BinarySearch returns the
        // complement of the next larger entry's index: with starts 0, 10, 20, looking up 15 gives
        // ~2, and ~found - 1 picks range 1.
        int found = Array.BinarySearch(LineBreakClassTable.Starts, codePoint);
        return LineBreakClassTable.Values[found >= 0 ? found : ~found - 1];
    }

    /// <summary>The classes of one text as the pair rules see them: resolved, with combining marks merged into their base.</summary>
    private sealed class Sequence
    {
        private readonly int[] _codePoints;
        /// <summary>
        /// Classes after Resolve but before marks are merged; BreakBefore needs them to recognise a
        /// ZWJ whose entry in _class has been replaced.
        /// </summary>
        private readonly LineBreakClass[] _original;
        /// <summary>
        /// A merged mark holds its base's class here, so reading index i - 1 gives the class of the
        /// whole character before i.
        /// </summary>
        private readonly LineBreakClass[] _class;
        /// <summary>
        /// Index of the character a merged mark belongs to, or the entry's own index when it is not
        /// merged.
        /// </summary>
        private readonly int[] _base;
        private readonly bool[] _merged;

        public Sequence(ReadOnlySpan<int> codePoints)
        {
            _codePoints = codePoints.ToArray();
            int n = codePoints.Length;
            _original = new LineBreakClass[n];
            _class = new LineBreakClass[n];
            _base = new int[n];
            _merged = new bool[n];
            // Runs forward because a mark copies the finished entries of i - 1. A letter at 0 with
            // two marks gets bases 0, 0, 0, so one lookup reaches the letter from any of its
            // marks.
            for (int i = 0; i < n; i++)
            {
                var resolved = Resolve(codePoints[i]);
                _original[i] = resolved;
                bool mark = resolved is LineBreakClass.CM or LineBreakClass.ZWJ;
                // A mark after anything but a break, space or zero-width space belongs to it (LB9); elsewhere it is a letter (LB10).
                if (mark && i > 0 && _class[i - 1] is not (LineBreakClass.BK or LineBreakClass.CR or LineBreakClass.LF or LineBreakClass.NL or LineBreakClass.SP or LineBreakClass.ZW))
                {
                    _class[i] = _class[i - 1];
                    _base[i] = _base[i - 1];
                    _merged[i] = true;
                    continue;
                }
                // A mark with nothing to attach to becomes a base itself, so further marks after
                // it merge into it.
                _class[i] = mark ? LineBreakClass.AL : resolved;
                _base[i] = i;
            }
        }

        /// <summary>LB1: ambiguous, surrogate and unknown code points are letters, South-East Asian ones letters or marks, conditional Japanese starters non-starters.</summary>
        private static LineBreakClass Resolve(int codePoint)
        {
            // Values outside Unicode come back as XX, so they never reach GetUnicodeCategory,
            // which throws on them.
            var c = ClassOf(codePoint);
            return c switch
            {
                LineBreakClass.AI or LineBreakClass.SG or LineBreakClass.XX => LineBreakClass.AL,
                LineBreakClass.SA => CharUnicodeInfo.GetUnicodeCategory(codePoint) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                    ? LineBreakClass.CM : LineBreakClass.AL,
                LineBreakClass.CJ => LineBreakClass.NS,
                _ => c,
            };
        }

        public bool BreakBefore(int i)
        {
            var before = _original[i - 1];
            var after = _original[i];
            if (before == LineBreakClass.BK) return true;
            // Has to precede the next test, which would split a CR LF pair.
            if (before == LineBreakClass.CR && after == LineBreakClass.LF) return false;
            // Comes ahead of the test on the class after, so two line feeds in a row still break
            // between them.
            if (before is LineBreakClass.CR or LineBreakClass.LF or LineBreakClass.NL) return true;
            if (after is LineBreakClass.BK or LineBreakClass.CR or LineBreakClass.LF or LineBreakClass.NL) return false;
            // No break goes before a space, so the opportunity lands after the last space of a
            // run.
            if (after is LineBreakClass.SP or LineBreakClass.ZW) return false;
            if (BeforeSpaces(i) == LineBreakClass.ZW) return true;
            if (before == LineBreakClass.ZWJ) return false;
            if (_merged[i]) return false;
            return Pair(i, _class[i - 1], _class[i]);
        }

        /// <summary>LB11 to LB31, between the class before (its base's, for merged marks) and the class after.</summary>
        private bool Pair(int i, LineBreakClass a, LineBreakClass b)
        {
            if (a == LineBreakClass.WJ || b == LineBreakClass.WJ) return false;
            if (a == LineBreakClass.GL) return false;
            if (b == LineBreakClass.GL && a is not (LineBreakClass.SP or LineBreakClass.BA or LineBreakClass.HY)) return false;
            if (b is LineBreakClass.CL or LineBreakClass.CP or LineBreakClass.EX or LineBreakClass.IS or LineBreakClass.SY) return false;
            // Rules that hold across spaces must stand above the SP test below: in "( a" the
            // position before the letter has a = SP but beforeSpaces = OP, so there is no break.
            var beforeSpaces = BeforeSpaces(i);
            if (beforeSpaces == LineBreakClass.OP) return false;
            if (b == LineBreakClass.OP && beforeSpaces == LineBreakClass.QU) return false;
            if (b == LineBreakClass.NS && beforeSpaces is LineBreakClass.CL or LineBreakClass.CP) return false;
            if (b == LineBreakClass.B2 && beforeSpaces == LineBreakClass.B2) return false;
            // "a b" breaks here, before the b. Past this point the two characters touch, with no
            // space between them.
            if (a == LineBreakClass.SP) return true;
            if (a == LineBreakClass.QU || b == LineBreakClass.QU) return false;
            if (a == LineBreakClass.CB || b == LineBreakClass.CB) return true;
            if (b is LineBreakClass.BA or LineBreakClass.HY or LineBreakClass.NS || a == LineBreakClass.BB) return false;
            // A hyphen otherwise allows a break after it, as in "a-b", but not when a Hebrew
            // letter stands before the hyphen.
            if (a is LineBreakClass.HY or LineBreakClass.BA && ClassBefore(i - 1) == LineBreakClass.HL) return false;
            if (a == LineBreakClass.SY && b == LineBreakClass.HL) return false;
            if (b == LineBreakClass.IN) return false;
            if (IsLetter(a) && b == LineBreakClass.NU || a == LineBreakClass.NU && IsLetter(b)) return false;
            if (a == LineBreakClass.PR && b is LineBreakClass.ID or LineBreakClass.EB or LineBreakClass.EM) return false;
            if (a is LineBreakClass.ID or LineBreakClass.EB or LineBreakClass.EM && b == LineBreakClass.PO) return false;
            if (a is LineBreakClass.PR or LineBreakClass.PO && IsLetter(b) || IsLetter(a) && b is LineBreakClass.PR or LineBreakClass.PO) return false;
            if (KeepsNumberTogether(i, a, b)) return false;
            if (KeepsHangulTogether(a, b)) return false;
            if (IsLetter(a) && IsLetter(b)) return false;
            if (a == LineBreakClass.IS && IsLetter(b)) return false;
            // Position i is never a merged mark here, since BreakBefore has returned for those, so
            // it is read directly. The character before goes through _base in the next rule, as i
            // - 1 may be a mark.
            if ((IsLetter(a) || a == LineBreakClass.NU) && b == LineBreakClass.OP && !IsEastAsianBracket(_codePoints[i])) return false;
            if (a == LineBreakClass.CP && !IsEastAsianBracket(_codePoints[_base[i - 1]]) && (IsLetter(b) || b == LineBreakClass.NU)) return false;
            // Regional indicators form pairs. With four in a row, i = 1 has one before it and
            // holds, i = 2 has two and breaks, i = 3 has three and holds.
            if (a == LineBreakClass.RI && b == LineBreakClass.RI) return RegionalIndicatorsBefore(i) % 2 == 0;
            if (b == LineBreakClass.EM && (a == LineBreakClass.EB || InSpans(LineBreakClassTable.UnassignedPictographs, _codePoints[_base[i - 1]]))) return false;
            return true;
        }

        /// <summary>The numeric tailoring: (PR|PO)? (OP|HY)? NU (NU|SY|IS)* (CL|CP)? (PR|PO)? never breaks inside.</summary>
        private bool KeepsNumberTogether(int i, LineBreakClass a, LineBreakClass b)
        {
            if (a is LineBreakClass.PR or LineBreakClass.PO && b == LineBreakClass.NU) return true;
            // Looks one character further, so a prefix stays with an opening bracket only when a
            // digit follows, as in "$(1".
            if (a is LineBreakClass.PR or LineBreakClass.PO && b is LineBreakClass.OP or LineBreakClass.HY && ClassAfter(i) == LineBreakClass.NU) return true;
            if (a is LineBreakClass.OP or LineBreakClass.HY && b == LineBreakClass.NU) return true;
            if (b is LineBreakClass.NU or LineBreakClass.SY or LineBreakClass.IS or LineBreakClass.CL or LineBreakClass.CP && NumberEndsAt(i - 1)) return true;
            if (b is LineBreakClass.PO or LineBreakClass.PR)
            {
                // Steps from any marks to their base. For the % in "(12)%", last is 3, a closing
                // bracket, so the number is looked for one place earlier, at 2; a bracket at index
                // 0 has no number before it.
                int last = _base[i - 1];
                if (_class[last] is LineBreakClass.CL or LineBreakClass.CP) return last > 0 && NumberEndsAt(last - 1);
                return NumberEndsAt(last);
            }
            return false;
        }

        /// <summary>Whether the unit at <paramref name="index"/> ends a run NU (NU|SY|IS)*.</summary>
        private bool NumberEndsAt(int index)
        {
            // Walks back a character at a time, jumping over marks through _base and passing only
            // SY and IS. For "1,234" asked at the comma, k = 1 is IS and k = 0 is NU, so the
            // answer is true.
            for (int k = _base[index]; k >= 0; k = k > 0 ? _base[k - 1] : -1)
            {
                var c = _class[k];
                if (c == LineBreakClass.NU) return true;
                if (c is not (LineBreakClass.SY or LineBreakClass.IS)) return false;
                if (k == 0) return false;
            }
            return false;
        }

        /// <summary>
        /// Keeps the jamo of one syllable together, and a syllable with its prefix or suffix. Two
        /// complete syllables, such as H3 then H2, match nothing here, so Pair goes on to allow a
        /// break between them.
        /// </summary>
        private static bool KeepsHangulTogether(LineBreakClass a, LineBreakClass b)
        {
            if (a == LineBreakClass.JL && b is LineBreakClass.JL or LineBreakClass.JV or LineBreakClass.H2 or LineBreakClass.H3) return true;
            if (a is LineBreakClass.JV or LineBreakClass.H2 && b is LineBreakClass.JV or LineBreakClass.JT) return true;
            if (a is LineBreakClass.JT or LineBreakClass.H3 && b == LineBreakClass.JT) return true;
            bool hangulA = a is LineBreakClass.JL or LineBreakClass.JV or LineBreakClass.JT or LineBreakClass.H2 or LineBreakClass.H3;
            bool hangulB = b is LineBreakClass.JL or LineBreakClass.JV or LineBreakClass.JT or LineBreakClass.H2 or LineBreakClass.H3;
            return hangulA && b == LineBreakClass.PO || a == LineBreakClass.PR && hangulB;
        }

        /// <summary>
        /// Takes resolved classes, so code points that Resolve turned into AL count as letters too.
        /// </summary>
        private static bool IsLetter(LineBreakClass c) => c is LineBreakClass.AL or LineBreakClass.HL;

        /// <summary>The class before position <paramref name="i"/>, looking past spaces (the original classes).</summary>
        private LineBreakClass? BeforeSpaces(int i)
        {
            for (int k = i - 1; k >= 0; k--)
            {
                if (_original[k] != LineBreakClass.SP) return _class[k];
            }
            // Only spaces come before. Null equals no class, so the callers' comparisons fail and
            // Pair's SP test allows the break.
            return null;
        }

        /// <summary>The class of the character before the one whose last unit is at <paramref name="index"/>.</summary>
        private LineBreakClass? ClassBefore(int index)
        {
            // Goes to the base first, so marks on the character at index are not taken for the one
            // before it. The first character of the text gives null.
            int start = _base[index];
            return start > 0 ? _class[start - 1] : null;
        }

        /// <summary>The class of the first character after position <paramref name="i"/>'s character (marks merged).</summary>
        private LineBreakClass? ClassAfter(int i)
        {
            for (int k = i + 1; k < _class.Length; k++)
            {
                if (!_merged[k]) return _class[k];
            }
            return null;
        }

        /// <summary>
        /// Counts characters, not code points: marks merged into an indicator are skipped, and the
        /// first character of another class ends the run.
        /// </summary>
        private int RegionalIndicatorsBefore(int i)
        {
            int count = 0;
            for (int k = i - 1; k >= 0; k--)
            {
                if (_merged[k]) continue;
                if (_class[k] != LineBreakClass.RI) break;
                count++;
            }
            return count;
        }

        private static bool IsEastAsianBracket(int codePoint) => InSpans(LineBreakClassTable.EastAsianBrackets, codePoint);

        /// <summary>
        /// Binary search over spans with inclusive ends, so the tables passed in must be ascending
        /// and free of overlap.
        /// </summary>
        private static bool InSpans((int First, int Last)[] spans, int codePoint)
        {
            int lo = 0, hi = spans.Length - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (spans[mid].Last < codePoint) lo = mid + 1;
                else if (spans[mid].First > codePoint) hi = mid - 1;
                else return true;
            }
            return false;
        }
    }
}
