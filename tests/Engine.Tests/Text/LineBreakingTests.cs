/*
 * Checks where TextLayoutEngine wraps text in several scripts and how the resulting lines stack.
 * Widths are measured with the engine itself rather than written as numbers, so the expected
 * breaks do not depend on the installed fonts. xUnit shares one TextFixture between the tests, so
 * its atlas and warnings accumulate; no test here relies on either being empty.
 */
using Engine.Text;

namespace Engine.Tests.Text;

public sealed class LineBreakingTests : IClassFixture<TextFixture>
{
    /// <summary>
    /// Written out here rather than taken from LineBreaker, so the check does not depend on the
    /// lists it tests.
    /// </summary>
    private const string NoLineStart = "，。、」）！？";
    private const string NoLineEnd = "「（";
    private readonly TextFixture _text;

    public LineBreakingTests(TextFixture text)
    {
        _text = text;
    }

    /// <summary>Each case wraps its text at the width of <c>fits</c>, so it holds whatever the installed font's metrics.</summary>
    public static TheoryData<string, string, TextLanguage, string[]> Cases => new()
    {
        { "hello world again", "hello world", TextLanguage.English, ["hello world", "again"] },
        { "one two three", "one two", TextLanguage.English, ["one two", "three"] },
        { "我们是中国人。", "我们是", TextLanguage.SimplifiedChinese, ["我们是", "中国", "人。"] },
        { "你好，世界！", "你好", TextLanguage.SimplifiedChinese, ["你", "好，", "世", "界！"] },
        { "他说「你好」了", "他说「", TextLanguage.SimplifiedChinese, ["他说", "「你", "好」了"] },
        { "こんにちは、世界", "こんにち", TextLanguage.Japanese, ["こんにち", "は、世界"] },
        { "مرحبا بالعالم الجميل", "مرحبا بالعالم", TextLanguage.Arabic, ["مرحبا بالعالم", "الجميل"] },
        { "السعر 250 درهم فقط", "السعر 250", TextLanguage.Arabic, ["السعر 250", "درهم فقط"] },
        { "ok 游戏的", "ok 游", TextLanguage.SimplifiedChinese, ["ok 游", "戏的"] },
        { "first\nsecond line", "second line", TextLanguage.English, ["first", "second line"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Wraps_between_words_or_ideographs_and_keeps_punctuation_attached(string text, string fits, TextLanguage language, string[] lines)
    {
        var settings = TextFixture.Settings(language);
        // The width of the sample text becomes the limit. "你好，世界！" gets room for two ideographs,
        // but "，" may not start a line, so "好" moves down with it and the first line is just "你".
        float width = _text.Engine.PreferredSize(fits, settings).Width;

        var layout = _text.Engine.Layout(text, settings with { Width = width });

        var actual = TextFixture.LineTexts(layout);
        Assert.Equal(lines, actual);
        // The first line is left out because its start is the start of the text, not a chosen
        // break.
        Assert.All(actual.Skip(1), line => Assert.DoesNotContain(line[0], NoLineStart));
        Assert.All(actual, line => Assert.DoesNotContain(line[^1], NoLineEnd));
        Assert.All(layout.Lines, line => Assert.True(line.Width <= width + 0.01f, $"line {line} is wider than {width}"));
    }

    [Fact]
    public void Lines_carry_their_metrics_and_follow_each_other_downwards()
    {
        var settings = TextFixture.Settings() with { Width = 60, LineSpacing = 1.5f };

        var layout = _text.Engine.Layout("alpha beta gamma delta", settings);

        Assert.True(layout.Lines.Count > 2);
        foreach (var (upper, lower) in layout.Lines.Zip(layout.Lines.Skip(1)))
        {
            Assert.True(upper.Ascender > 0 && upper.Descender > 0);
            // Descender is a positive distance below the baseline, so the two add up to the
            // natural line gap, which the spacing then scales: 5 and 20 give 37.5 at 1.5.
            Assert.Equal((upper.Descender + lower.Ascender) * 1.5f, lower.Baseline - upper.Baseline, 3);
            // Lines cover the source without gaps, so the space at a break still belongs to a
            // line.
            Assert.Equal(upper.LastUnit + 1, lower.FirstUnit);
        }
        Assert.Equal(layout.Lines[^1].Bottom, layout.Height, 3);
    }
}
