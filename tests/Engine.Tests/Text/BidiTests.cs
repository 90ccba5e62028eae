/*
 * Checks bidi ordering on short readable strings, complementing the conformance files with text as
 * a label would show it. Visual turns a logical string into its display order through the same
 * steps a line goes through: classes, paragraph level, resolved levels, whitespace reset,
 * reordering.
 */
using Engine.Text;

namespace Engine.Tests.Text;

public sealed class BidiTests
{
    /// <summary>
    /// Rows hold logical text, direction and expected display order. In "אבג 123" the letters get
    /// level 1 and the digits level 2, so the whole line is reversed while the digits keep their
    /// order. Brackets change place but are not swapped for their mirrored characters, since Visual
    /// only moves chars.
    /// </summary>
    public static TheoryData<string, ParagraphDirection, string> Cases => new()
    {
        { "abc 123", ParagraphDirection.Auto, "abc 123" },
        { "אבג", ParagraphDirection.Auto, "גבא" },
        { "אבג 123", ParagraphDirection.Auto, "123 גבא" },
        { "عدد 42 فقط", ParagraphDirection.Auto, "طقف 42 ددع" },
        { "سعر 1,234.50", ParagraphDirection.Auto, "1,234.50 رعس" },
        { "٣٤ كتاب", ParagraphDirection.Auto, "باتك ٣٤" },
        { "مرحبا abc def!", ParagraphDirection.Auto, "!abc def ابحرم" },
        { "hello مرحبا بك world", ParagraphDirection.Auto, "hello كب ابحرم world" },
        { "abc!", ParagraphDirection.RightToLeft, "!abc" },
        { "אב (גד) הו", ParagraphDirection.Auto, "וה )דג( בא" },
        { "123 abc", ParagraphDirection.RightToLeft, "abc 123" },
        { "אב ", ParagraphDirection.LeftToRight, "בא " },
        { "\u202Eab\u202C c", ParagraphDirection.LeftToRight, "\u202E\u202Cba c" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Orders_a_line_for_display(string logical, ParagraphDirection direction, string visual)
    {
        Assert.Equal(visual, Visual(logical, direction));
    }

    [Fact]
    public void Paragraph_level_follows_the_first_strong_character()
    {
        Assert.Equal(1, BidiAlgorithm.ParagraphLevel(Types("123 مرحبا abc")));
        Assert.Equal(0, BidiAlgorithm.ParagraphLevel(Types("123 abc مرحبا")));
        // Digits, spaces and punctuation are not strong, so nothing decides the level and the
        // fallback is returned.
        Assert.Equal(1, BidiAlgorithm.ParagraphLevel(Types("123 !"), fallback: 1));
    }

    private static BidiClass[] Types(string text) => text.Select(c => BidiCharacterTypes.Of(c)).ToArray();

    private static string Visual(string text, ParagraphDirection direction)
    {
        var types = Types(text);
        byte level = direction switch
        {
            ParagraphDirection.LeftToRight => 0,
            ParagraphDirection.RightToLeft => 1,
            _ => BidiAlgorithm.ParagraphLevel(types),
        };
        var levels = new byte[text.Length];
        BidiAlgorithm.ResolveLevels(types, level, levels);
        // Trailing whitespace returns to the paragraph level, which keeps the space of "אב " at
        // the right end in a left-to-right paragraph.
        BidiAlgorithm.ResetLineWhitespace(types, level, levels);
        return new string(BidiAlgorithm.VisualOrder(levels).Select(i => text[i]).ToArray());
    }
}
