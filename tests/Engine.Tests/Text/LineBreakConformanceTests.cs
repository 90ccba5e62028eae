using System.Text;
using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>Line breaking against the Unicode consortium's test file (Debian's unicode-data).</summary>
public sealed class LineBreakConformanceTests
{
    private const string TestFile = "/usr/share/unicode/auxiliary/LineBreakTest.txt";

    private sealed record Case(string Line, int[] CodePoints, bool[] Expected);

    private static IEnumerable<Case> Cases()
    {
        foreach (var raw in File.ReadLines(TestFile))
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var codePoints = new List<int>();
            var expected = new List<bool>();
            foreach (var token in line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries))
            {
                if (token == "÷" || token == "×") expected.Add(token == "÷");
                else codePoints.Add(Convert.ToInt32(token, 16));
            }
            // The marks stand before each code point and after the last; the ends are not break positions inside the text.
            var inside = new bool[codePoints.Count];
            for (int k = 1; k < codePoints.Count; k++) inside[k] = expected[k];
            yield return new Case(line, codePoints.ToArray(), inside);
        }
    }

    [Fact]
    public void Every_case_of_the_test_file_passes_the_rules()
    {
        var failures = new List<string>();
        int count = 0;
        foreach (var c in Cases())
        {
            count++;
            var actual = LineBreakRules.BreaksBefore(c.CodePoints);
            if (!actual.SequenceEqual(c.Expected)) failures.Add($"{c.Line}: got {string.Join("", actual.Skip(1).Select(b => b ? '÷' : '×'))}");
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {count} cases fail, for example:\n{string.Join('\n', failures.Take(10))}");
        Assert.Equal(7_654, count);
    }

    /// <summary>
    /// The layout's breaker differs from the rules only where the East Asian tailoring holds a
    /// closing mark to the text before it or an opening mark to the text after it; every such
    /// case is listed here by the mark that keeps its neighbour.
    /// </summary>
    [Fact]
    public void The_tailoring_only_removes_breaks_next_to_the_marks_it_keeps_attached()
    {
        var reasons = new SortedDictionary<string, int>();
        foreach (var c in Cases())
        {
            var text = new StringBuilder();
            var starts = new List<int>();
            foreach (int cp in c.CodePoints)
            {
                starts.Add(text.Length);
                text.Append(char.ConvertFromUtf32(cp));
            }
            var tailored = LineBreaker.Opportunities(text.ToString());
            for (int k = 1; k < c.CodePoints.Length; k++)
            {
                bool mine = tailored[starts[k]];
                if (mine == c.Expected[k]) continue;
                Assert.False(mine, $"{c.Line}: the tailoring allows a break the rules forbid before code point {k}");
                char after = text[starts[k]], before = text[starts[k] - 1];
                string reason = LineBreaker.NoLineStart.Contains(after) ? $"U+{(int)after:X4} never starts a line"
                    : LineBreaker.NoLineEnd.Contains(before) ? $"U+{(int)before:X4} never ends a line"
                    : throw new Xunit.Sdk.XunitException($"{c.Line}: a break before code point {k} is missing for no listed reason");
                reasons[reason] = reasons.GetValueOrDefault(reason) + 1;
            }
        }
        Assert.All(reasons.Keys, reason => Assert.Matches("^U\\+[0-9A-F]{4} never (starts|ends) a line$", reason));
    }
}
