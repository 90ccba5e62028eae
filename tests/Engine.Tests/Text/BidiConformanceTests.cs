/*
 * Feeds the cases of two Unicode data files through BidiAlgorithm and compares levels and visual
 * order with the expected ones. Each test parses its file line by line into Case records and hands
 * them to Check, which returns null or a description of the mismatch. Failures are collected
 * rather than thrown, so one run reports the total and the first ten. The exact case counts make a
 * test fail when lines are skipped or the data file has other contents.
 */
using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>The bidi algorithm against the Unicode consortium's conformance files (Debian's unicode-data).</summary>
public sealed class BidiConformanceTests
{
    private const string DataDirectory = "/usr/share/unicode";

    /// <summary>
    /// A null entry in Levels stands for an "x" in the file, a position whose level is not
    /// compared. Text is null for the class test, which has bidi classes but no characters. Order
    /// holds logical indices from left to right.
    /// </summary>
    private sealed record Case(BidiClass[] Types, char[]? Text, byte Level, byte?[] Levels, int[] Order);

    /// <summary>Runs a case as one paragraph on one line; null when it passes, else what went wrong.</summary>
    private static string? Check(Case c, string expectedLevelText)
    {
        var levels = new byte[c.Types.Length];
        BidiAlgorithm.ResolveLevels(c.Types, c.Level, levels, c.Text);
        // Works on the levels just resolved and changes them in place, so it has to follow
        // ResolveLevels and come before the comparison.
        BidiAlgorithm.ResetLineWhitespace(c.Types, c.Level, levels);
        for (int i = 0; i < levels.Length; i++)
        {
            if (c.Levels[i] is { } expected && expected != levels[i]) return $"levels {string.Join(' ', levels)} instead of {expectedLevelText}";
        }
        // Positions marked "x" take no part in the order, so only the kept levels are reordered
        // and the results are mapped back to logical indices. With levels x 1 1, kept is [1, 2],
        // VisualOrder gives [1, 0], and the mapped order is [2, 1].
        var kept = Enumerable.Range(0, levels.Length).Where(i => c.Levels[i] is not null).ToArray();
        var order = BidiAlgorithm.VisualOrder(kept.Select(i => levels[i]).ToArray()).Select(k => kept[k]).ToArray();
        return order.SequenceEqual(c.Order) ? null : $"order {string.Join(' ', order)}";
    }

    private static byte?[] ParseLevels(string field) =>
        field.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(l => l == "x" ? (byte?)null : byte.Parse(l)).ToArray();

    private static int[] ParseOrder(string field) =>
        field.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

    [Fact]
    public void Every_case_of_the_character_test_passes()
    {
        var failures = new List<string>();
        int cases = 0;
        foreach (var line in File.ReadLines(Path.Combine(DataDirectory, "BidiCharacterTest.txt")))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var fields = line.Split(';');
            var codePoints = fields[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => Convert.ToInt32(h, 16)).ToArray();
            var types = codePoints.Select(BidiCharacterTypes.Of).ToArray();
            // One char per code point keeps the text aligned with types. A code point above U+FFFF
            // would need two, so it becomes '\0' and only its class counts.
            var text = codePoints.Select(cp => cp <= 0xFFFF ? (char)cp : '\0').ToArray();
            // Field 1 forces level 0 or 1; any other value takes the level from the text, and
            // field 2 holds the level expected either way.
            byte level = fields[1] switch { "0" => 0, "1" => 1, _ => BidiAlgorithm.ParagraphLevel(types) };
            cases++;
            if (level != byte.Parse(fields[2])) failures.Add($"{fields[0]}: paragraph level {level}");
            else if (Check(new Case(types, text, level, ParseLevels(fields[3]), ParseOrder(fields[4])), fields[3]) is { } fault) failures.Add($"{fields[0]} (direction {fields[1]}): {fault}");
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases fail, for example:\n{string.Join('\n', failures.Take(10))}");
        Assert.Equal(91_707, cases);
    }

    [Fact]
    public void Every_case_of_the_class_test_passes()
    {
        var failures = new List<string>();
        int cases = 0;
        byte?[] levels = [];
        int[] order = [];
        string levelText = "";
        foreach (var line in File.ReadLines(Path.Combine(DataDirectory, "BidiTest.txt")))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            if (line.StartsWith("@Levels:"))
            {
                levelText = line["@Levels:".Length..].Trim();
                levels = ParseLevels(levelText);
                continue;
            }
            if (line.StartsWith("@Reorder:"))
            {
                order = ParseOrder(line["@Reorder:".Length..]);
                continue;
            }
            if (line[0] == '@') continue;
            var fields = line.Split(';');
            var types = fields[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<BidiClass>).ToArray();
            int sets = int.Parse(fields[1].Trim());
            // The second field is a bit mask of paragraph directions: 1 derives the level from the
            // classes, 2 forces level 0 and 4 forces level 1. A value of 3 therefore runs two
            // cases from one line.
            foreach (var (bit, level) in new[] { (1, (byte?)null), (2, (byte?)0), (4, (byte?)1) })
            {
                if ((sets & bit) == 0) continue;
                cases++;
                byte paragraph = level ?? BidiAlgorithm.ParagraphLevel(types);
                if (Check(new Case(types, null, paragraph, levels, order), levelText) is { } fault) failures.Add($"{fields[0]} (set {bit}): {fault}");
            }
        }
        Assert.Equal(770_241, cases);
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases fail, for example:\n{string.Join('\n', failures.Take(10))}");
    }
}
