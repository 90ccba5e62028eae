/*
 * Breaks shaped text into lines, measures them and cuts what does not fit, before handing them to
 * Place for positioning. Build runs the steps in a fixed order: the prefix sums come first because
 * every width is read from them, and cutting by height needs the baselines that MeasureLines sets.
 * The steps share _lines, whose entries are changed in place. Since lines are added without
 * clearing the list, an instance serves for one Build. Ranges are half-open indices into the
 * markup-free text.
 */
namespace Engine.Text;

/// <summary>
/// Lays shaped text out in a rectangle: breaks it into lines, cuts lines that do not fit, then
/// orders, aligns and places every line and gives each source unit its quad.
/// </summary>
internal sealed partial class LineLayout
{
    /// <summary>
    /// Slack for rounding in the summed advances, so that text exactly as wide as the rectangle
    /// still fits.
    /// </summary>
    private const float Epsilon = 0.01f;
    private const int Ellipsis = '\u2026';

    private readonly ShapedText _shaped;
    private readonly TextLayoutSettings _settings;
    private readonly GlyphAtlas _atlas;
    private readonly string _text;
    private readonly List<Line> _lines = new();
    /// <summary>
    /// Entry i is the sum of the advances before character i, so a range's width is one
    /// subtraction: advances 5, 7, 3 give 0, 5, 12, 15, and characters 1 to 2 measure 10.
    /// </summary>
    private float[] _prefix = [];

    public LineLayout(ShapedText shaped, TextLayoutSettings settings, GlyphAtlas atlas)
    {
        _shaped = shaped;
        _settings = settings;
        _atlas = atlas;
        _text = shaped.Text;
    }

    public TextLayout Build()
    {
        _prefix = new float[_text.Length + 1];
        for (int i = 0; i < _text.Length; i++) _prefix[i + 1] = _prefix[i] + _shaped.Advances[i];
        BreakLines();
        MeasureLines();
        CutLines();
        return Place();
    }

    private void BreakLines()
    {
        var opportunities = LineBreaker.Opportunities(_text);
        for (int p = 0; p < _shaped.Paragraphs.Count; p++)
        {
            var (start, end, _) = _shaped.Paragraphs[p];
            int lineStart = start;
            if (_settings.Wraps)
            {
                int contentEnd = ContentEnd(start, end);
                int lastBreak = -1;
                for (int i = start; i < contentEnd; i++)
                {
                    if (i > lineStart && opportunities[i]) lastBreak = i;
                    // A line's first character is accepted at any width, so each line makes
                    // progress, and a space never causes a break but hangs past the edge.
                    if (i == lineStart || LineBreaker.IsSpace(_text[i]) || Width(lineStart, i + 1) <= _settings.Width + Epsilon) continue;
                    // With a width of 50 and 10 per character, "abc defg" overflows at the "e" and
                    // breaks at the "d"; scanning then resumes from the "d".
                    int breakAt = lastBreak > lineStart ? lastBreak : EmergencyBreak(lineStart, i);
                    _lines.Add(new Line(lineStart, breakAt, p, false));
                    lineStart = breakAt;
                    lastBreak = -1;
                    i = lineStart - 1;
                }
            }
            // Added even when the paragraph is empty, so a blank line keeps its height.
            _lines.Add(new Line(lineStart, end, p, true));
        }
    }

    // A word wider than the rectangle breaks before the first cluster that does not fit.
    private int EmergencyBreak(int lineStart, int overflowing)
    {
        // Stops at lineStart + 1 even inside a cluster; returning lineStart would make an empty
        // line and repeat the scan forever.
        int at = overflowing;
        while (at > lineStart + 1 && !_shaped.ClusterStarts[at]) at--;
        return at;
    }

    private void MeasureLines()
    {
        float baseline = 0;
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            (line.Ascender, line.Descender, line.CapHeight) = Metrics(line);
            // The first line's top lies at 0. Later, with a descender of 4, an ascender of 16 and
            // a spacing of 1.5, the baseline moves down by 30.
            baseline = l == 0 ? line.Ascender : baseline + (_lines[l - 1].Descender + line.Ascender) * _settings.LineSpacing;
            line.Baseline = baseline;
        }
    }

    private (float Ascender, float Descender, float CapHeight) Metrics(Line line)
    {
        float ascender = 0, descender = 0, capHeight = 0;
        // The range is widened to one character so that an empty line can still find a run to take
        // its height from.
        foreach (var run in RunsIn(line.Start, Math.Max(line.End, line.Start + 1)))
        {
            float size = run.Style.Size, shift = run.Style.BaselineShift;
            if (run.Quad is { } quad)
            {
                ascender = Math.Max(ascender, quad.Size + shift);
                continue;
            }
            ascender = Math.Max(ascender, run.Face.Ascender * size + shift);
            descender = Math.Max(descender, run.Face.Descender * size - shift);
            capHeight = Math.Max(capHeight, run.Face.CapHeight * size);
        }
        return (ascender, descender, capHeight);
    }

    /// <summary>
    /// The second condition admits zero-length runs, which the overlap test misses when they sit at
    /// the start of the range.
    /// </summary>
    private IEnumerable<ShapedRun> RunsIn(int start, int end) =>
        _shaped.Runs.Where(r => (r.Start < end && r.End > start) || (r.Start == r.End && r.Start == start));

    private void CutLines()
    {
        if (!_settings.WordWrap && _settings.Overflow == TextOverflow.Ellipsis && _settings.Width > 0)
        {
            foreach (var line in _lines.Where(l => Width(l.Start, ContentEnd(l.Start, l.End)) > _settings.Width + Epsilon)) AddEllipsis(line);
        }
        if (!_settings.CutsLines) return;
        // The first line is kept even if it is taller than the rectangle.
        int kept = 1;
        while (kept < _lines.Count && _lines[kept].Baseline + _lines[kept].Descender <= _settings.Height + Epsilon) kept++;
        if (kept == _lines.Count) return;
        _lines.RemoveRange(kept, _lines.Count - kept);
        if (_settings.Overflow == TextOverflow.Ellipsis) AddEllipsis(_lines[^1]);
    }

    private void AddEllipsis(Line line)
    {
        var run = _shaped.RunAt(Math.Max(line.Start, Math.Min(line.End, _text.Length) - 1));
        // A placeholder run supplies the style, but the glyph comes from the face of the first
        // text run.
        var face = run.Quad is null ? run.Face : _shaped.Runs.First(r => r.Quad is null).Face;
        face.Shaper.TryGetGlyph(Ellipsis, out uint glyph);
        float advance = face.Shaper.GetHorizontalGlyphAdvance(glyph) * run.Style.Size / face.UnitsPerEm;
        int end = line.End;
        float limit = _settings.Width > 0 ? _settings.Width : float.MaxValue;
        // Drops characters until the rest ends on a cluster boundary, without trailing space, and
        // leaves room for the ellipsis. With a limit of 50 and 10 for each character and the
        // ellipsis, seven characters become four; the line may end up holding the ellipsis alone.
        while (end > line.Start && (IsTrailing(end - 1) || Width(line.Start, end) + advance > limit + Epsilon || !IsClusterBoundary(end)))
            end--;
        line.End = end;
        line.Ellipsis = new EllipsisGlyph(face, (ushort)glyph, advance, run.Style, end);
    }

    private bool IsClusterBoundary(int index) => index >= _text.Length || _shaped.ClusterStarts[index];

    private bool IsTrailing(int index) => LineBreaker.IsSpace(_text[index]) || char.IsControl(_text[index]);

    /// <summary>The end of a range without its trailing spaces and line separators.</summary>
    private int ContentEnd(int start, int end)
    {
        while (end > start && IsTrailing(end - 1)) end--;
        return end;
    }

    private float Width(int start, int end) => _prefix[ContentEnd(start, end)] - _prefix[start];

    /// <summary>
    /// Filled in stages: the range by BreakLines, the metrics by MeasureLines, Left and Width by
    /// Place. End is exclusive and moves back when an ellipsis is added.
    /// </summary>
    private sealed class Line
    {
        public Line(int start, int end, int paragraph, bool endsParagraph)
        {
            Start = start;
            End = end;
            Paragraph = paragraph;
            EndsParagraph = endsParagraph;
        }

        public int Start { get; }
        public int End { get; set; }
        public int Paragraph { get; }
        public bool EndsParagraph { get; }
        public float Ascender { get; set; }
        public float Descender { get; set; }
        public float CapHeight { get; set; }
        public float Baseline { get; set; }
        public float Left { get; set; }
        public float Width { get; set; }
        public EllipsisGlyph? Ellipsis { get; set; }
    }

    /// <summary>
    /// CharacterIndex is the first character cut from the line, whose quad the ellipsis will use.
    /// </summary>
    private sealed record EllipsisGlyph(FontFace Face, ushort Glyph, float Advance, TextStyle Style, int CharacterIndex);
}
