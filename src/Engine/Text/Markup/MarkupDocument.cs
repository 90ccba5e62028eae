namespace Engine.Text;

/// <summary>
/// A label's text split into what is drawn and what is markup. Every source unit is either
/// mapped to one character of <see cref="PlainText"/> or is markup (index -1), so that a label
/// can keep four vertices per source unit.
/// </summary>
public sealed class MarkupDocument
{
    internal MarkupDocument(string source, string plainText, int[] plainToSource, int[] sourceToPlain,
        IReadOnlyList<StyledSpan> spans, IReadOnlyList<LinkSpan> links, IReadOnlyList<QuadPlaceholder> quads)
    {
        Source = source;
        PlainText = plainText;
        PlainToSource = plainToSource;
        SourceToPlain = sourceToPlain;
        Spans = spans;
        Links = links;
        Quads = quads;
    }

    public string Source { get; }

    /// <summary>The text without markup; a line-break tag is a line feed, a picture tag is U+FFFC.</summary>
    public string PlainText { get; }

    /// <summary>For each character of <see cref="PlainText"/>, the source unit it comes from.</summary>
    public IReadOnlyList<int> PlainToSource { get; }

    /// <summary>For each source unit, its character in <see cref="PlainText"/>, or -1 for markup.</summary>
    public IReadOnlyList<int> SourceToPlain { get; }

    /// <summary>Runs of equal style covering <see cref="PlainText"/> in order.</summary>
    public IReadOnlyList<StyledSpan> Spans { get; }
    public IReadOnlyList<LinkSpan> Links { get; }
    public IReadOnlyList<QuadPlaceholder> Quads { get; }

    public TextStyle StyleAt(int plainIndex)
    {
        int lo = 0, hi = Spans.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (Spans[mid].PlainStart <= plainIndex) lo = mid;
            else hi = mid - 1;
        }
        return Spans[lo].Style;
    }

    public QuadPlaceholder? QuadAt(int plainIndex)
    {
        foreach (var quad in Quads)
        {
            if (quad.PlainIndex == plainIndex) return quad;
        }
        return null;
    }
}
