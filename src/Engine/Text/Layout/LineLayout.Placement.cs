/*
 * Turns the finished lines into positions, giving every unit of the markup source a quad. Place
 * measures the lines, then PlaceLine aligns each one and walks its glyphs from left to right with
 * a pen, storing quads in _quads and notes per character in _placed, _penX and _lineOf.
 * FillUnplacedUnits reads those notes to cover the units no glyph claimed. The vertical offset is
 * applied after that, since one alignment depends on where the ink landed, and line information is
 * read last.
 */
namespace Engine.Text;

internal sealed partial class LineLayout
{
    /// <summary>
    /// Indexed by source unit, markup included, while the three arrays below are indexed by
    /// markup-free character; PlainToSource leads from one to the other.
    /// </summary>
    private GlyphQuad[] _quads = [];
    private bool[] _placed = [];
    private float[] _penX = [];
    /// <summary>
    /// Holds -1 for a character on no line: one that was cut, or the one whose place the ellipsis
    /// takes. FillUnplacedUnits tests for it.
    /// </summary>
    private int[] _lineOf = [];

    private TextLayout Place()
    {
        var document = _shaped.Document;
        _quads = new GlyphQuad[document.Source.Length];
        _placed = new bool[_text.Length];
        _penX = new float[_text.Length];
        _lineOf = new int[_text.Length];
        Array.Fill(_lineOf, -1);

        float contentWidth = 0;
        foreach (var line in _lines)
        {
            // Width leaves out trailing spaces, so they affect neither alignment nor contentWidth.
            // Justification widens lines later and so does not count towards contentWidth.
            line.Width = Width(line.Start, line.End) + (line.Ellipsis?.Advance ?? 0);
            contentWidth = Math.Max(contentWidth, line.Width);
        }
        // Without a set width the widest line serves as the box, so centred and right-aligned
        // lines still line up with one another.
        float boxWidth = _settings.Width > 0 ? _settings.Width : contentWidth;
        for (int l = 0; l < _lines.Count; l++) PlaceLine(l, boxWidth);

        float height = _lines.Count == 0 ? 0 : _lines[^1].Baseline + _lines[^1].Descender;
        // Needs the glyph quads in place, since Midline measures them. Filling comes before Offset
        // so that empty quads move along with the glyphs, and Info comes after it because it
        // copies the shifted baselines.
        float dy = VerticalOffset(height);
        FillUnplacedUnits();
        Offset(dy);
        var lines = _lines.Select((line, l) => Info(line, l)).ToArray();
        return new TextLayout(document, _quads, lines, contentWidth, height);
    }

    private void PlaceLine(int index, float boxWidth)
    {
        var line = _lines[index];
        var (_, _, paragraphLevel) = _shaped.Paragraphs[line.Paragraph];
        bool rtl = (paragraphLevel & 1) == 1;
        var align = LineAlignment(line);
        // Also sets line.Width to the box width when it stretches the line, so a second call would
        // find no spare width left.
        float[] extra = Justification(line, align, boxWidth);
        // A stretched line fills the box and starts at 0; a right-to-left paragraph's last line
        // stays unstretched and is pushed to the right edge instead.
        float left = align switch
        {
            HorizontalAlignment.Center => (boxWidth - line.Width) / 2,
            HorizontalAlignment.Right => boxWidth - line.Width,
            HorizontalAlignment.Justified when rtl && line.EndsParagraph => boxWidth - line.Width,
            _ => 0,
        };
        line.Left = left;

        float pen = left;
        if (rtl && line.Ellipsis is { } leading) pen = PlaceEllipsis(leading, index, pen);
        // In a right-to-left paragraph the trailing space is the leftmost glyph: with left at 0
        // and a space 5 wide, the pen starts at -5 and the visible text at 0.
        int contentEnd = ContentEnd(line.Start, line.End);
        // Trailing white space sits past the visible end of the line, on the paragraph's side.
        if (rtl) pen -= _prefix[line.End] - _prefix[contentEnd];
        foreach (var slice in VisualSlices(line, paragraphLevel))
        {
            foreach (var glyph in slice.Run.Glyphs)
            {
                // A run can reach over several lines or slices, so its glyphs are filtered by
                // cluster to the part that belongs here.
                if (glyph.Cluster < slice.Start || glyph.Cluster >= slice.End) continue;
                PlaceGlyph(slice.Run, glyph, index, pen);
                pen += glyph.Advance + extra[glyph.Cluster - line.Start];
                // Cleared once spent, or a cluster with several glyphs would add its share once
                // per glyph.
                extra[glyph.Cluster - line.Start] = 0;
            }
        }
        if (!rtl && line.Ellipsis is { } trailing) PlaceEllipsis(trailing, index, pen - (_prefix[line.End] - _prefix[contentEnd]));
    }

    private HorizontalAlignment LineAlignment(Line line)
    {
        // Markup on the line's first character overrides the setting. An empty line at the very
        // end of the text has no character to ask.
        var markup = line.Start < _text.Length ? _shaped.Document.StyleAt(line.Start).Align : null;
        return markup ?? _settings.HorizontalAlignment;
    }

    // Justified lines spread their spare width over the spaces between words, or between
    // clusters where the line has no spaces; a paragraph's last line is not stretched.
    private float[] Justification(Line line, HorizontalAlignment align, float boxWidth)
    {
        var extra = new float[Math.Max(0, line.End - line.Start)];
        if (align != HorizontalAlignment.Justified || line.EndsParagraph || boxWidth <= line.Width) return extra;
        int contentEnd = ContentEnd(line.Start, line.End);
        var gaps = Enumerable.Range(line.Start, contentEnd - line.Start).Where(i => LineBreaker.IsSpace(_text[i])).ToList();
        // The fallback range stops one short of the content end, so the last visible character
        // gets no gap after it.
        if (gaps.Count == 0)
            gaps = Enumerable.Range(line.Start, Math.Max(0, contentEnd - line.Start - 1)).Where(i => _shaped.ClusterStarts[i]).ToList();
        if (gaps.Count == 0) return extra;
        // With a box of 200, a line of 170 and three gaps, each gap grows by 10.
        float share = (boxWidth - line.Width) / gaps.Count;
        foreach (var gap in gaps) extra[gap - line.Start] = share;
        line.Width = boxWidth;
        return extra;
    }

    private IEnumerable<(ShapedRun Run, int Start, int End)> VisualSlices(Line line, byte paragraphLevel)
    {
        int length = line.End - line.Start;
        if (length <= 0) return [];
        // A copy, because the white space reset depends on where this line ends, while the shaped
        // levels are used again when the same text is laid out anew.
        var levels = _shaped.Levels.AsSpan(line.Start, length).ToArray();
        BidiAlgorithm.ResetLineWhitespace(_shaped.Types.AsSpan(line.Start, length), paragraphLevel, levels);
        var slices = new List<(ShapedRun Run, int Start, int End)>();
        var sliceLevels = new List<byte>();
        int start = line.Start;
        // Runs up to line.End inclusive so that the last slice is closed too. Levels 0 0 1 1 0
        // give the slices 0-2, 2-4 and 4-5, ends exclusive.
        for (int i = line.Start + 1; i <= line.End; i++)
        {
            if (i < line.End && levels[i - line.Start] == levels[start - line.Start] && _shaped.RunAt(i) == _shaped.RunAt(start)) continue;
            slices.Add((_shaped.RunAt(start), start, i));
            sliceLevels.Add(levels[start - line.Start]);
            start = i;
        }
        return BidiAlgorithm.VisualOrder(sliceLevels.ToArray()).Select(s => slices[s]);
    }

    private void PlaceGlyph(ShapedRun run, ShapedGlyph glyph, int line, float pen)
    {
        int cluster = glyph.Cluster;
        // Each further glyph of a cluster takes the next free character in it: with a cluster over
        // characters 4 and 5, the first glyph goes to 4 and the second to 5.
        int character = cluster;
        while (character < _text.Length && _placed[character] && character + 1 < ClusterEnd(cluster)) character++;
        if (_placed[character])
        {
            // More glyphs than units in the cluster: the extra ones have no vertices to go to.
            return;
        }
        _placed[character] = true;
        _penX[character] = pen;
        _lineOf[character] = line;
        float baseline = _lines[line].Baseline - run.Style.BaselineShift;
        int unit = _shaped.Document.PlainToSource[character];
        if (run.Quad is { } quad)
        {
            // Stands on the baseline; y grows downward, so the top is the baseline minus the size.
            // Width is a factor of the size: size 20 and width 1.5 make a box 30 wide and 20 high.
            _quads[unit] = new GlyphQuad(new TextRect(pen, baseline - quad.Size, quad.Size * quad.Width, quad.Size), -1, default, line);
            return;
        }
        if (char.IsControl(_text[character]) || LineBreaker.IsSpace(_text[character]))
        {
            // Flat but as wide as its advance, so a caret after a space stands past it.
            _quads[unit] = new GlyphQuad(new TextRect(pen, baseline, char.IsControl(_text[character]) ? 0 : glyph.Advance, 0), -1, default, line);
            return;
        }
        _quads[unit] = Quad(run.Face, glyph.Id, run.Style, pen + glyph.OffsetX, baseline - glyph.OffsetY, line, glyph.Advance);
    }

    private float PlaceEllipsis(EllipsisGlyph ellipsis, int line, float pen)
    {
        float baseline = _lines[line].Baseline - ellipsis.Style.BaselineShift;
        // The ellipsis borrows the quad of the first character that was cut. _lineOf is left at -1
        // for it, so markup is not anchored there.
        int unit = _shaped.Document.PlainToSource[ellipsis.CharacterIndex];
        _quads[unit] = Quad(ellipsis.Face, ellipsis.Glyph, ellipsis.Style, pen, baseline, line, ellipsis.Advance);
        _placed[ellipsis.CharacterIndex] = true;
        return pen + ellipsis.Advance;
    }

    private GlyphQuad Quad(FontFace face, ushort glyphId, TextStyle style, float x, float baseline, int line, float advance)
    {
        float scale = _settings.PixelsPerUnit;
        bool bold = _settings.Bold || style.Bold, italic = _settings.Italic || style.Italic;
        // Rasterized at its size in final pixels, hence the divisions by scale below, which return
        // to layout units.
        var glyph = _atlas.GetOrAdd(face, glyphId, style.Size * scale, bold, italic);
        if (!glyph.HasInk) return new GlyphQuad(new TextRect(x, baseline, advance, 0), -1, default, line);
        // The bitmap's corner on a whole pixel of the final scale: a glyph sampled between pixels is blurred.
        float left = MathF.Round(x * scale + glyph.Left) / scale, top = MathF.Round(baseline * scale + glyph.Top) / scale;
        // At scale 2, an x of 10.3 and a glyph.Left of 1 come to 21.6, which rounds to 22 and
        // gives a left edge of 11.
        var position = new TextRect(left, top, glyph.Width / scale, glyph.Height / scale);
        return new GlyphQuad(position, glyph.Page, glyph.Uv, line);
    }

    private int ClusterEnd(int cluster)
    {
        int end = cluster + 1;
        while (end < _text.Length && !_shaped.ClusterStarts[end]) end++;
        return end;
    }

    /// <summary>
    /// Units without a glyph of their own get an empty quad at the pen: characters merged into a
    /// cluster and markup sit where the next drawn character starts; hidden characters where the
    /// last line ends.
    /// </summary>
    private void FillUnplacedUnits()
    {
        var document = _shaped.Document;
        for (int i = 0; i < _text.Length; i++)
        {
            if (_placed[i]) continue;
            // Walks back to the character that starts the cluster. If one glyph covers characters
            // 3 and 4, then 4 takes the pen and line of 3.
            int owner = i;
            while (owner > 0 && !_shaped.ClusterStarts[owner]) owner--;
            int line = _placed[owner] ? _lineOf[owner] : -1;
            _lineOf[i] = line;
            _penX[i] = _penX[owner];
            _quads[document.PlainToSource[i]] = line >= 0 ? GlyphQuad.Empty(_penX[owner], _lines[line].Baseline, line) : EndOfText(-1);
        }
        var next = EndOfText(_lines.Count - 1);
        // Goes backwards so that next already describes the following drawn character when a
        // markup unit is reached. Characters without a line leave it unchanged.
        for (int unit = document.Source.Length - 1; unit >= 0; unit--)
        {
            int character = document.SourceToPlain[unit];
            if (character >= 0)
            {
                int line = _lineOf[character];
                next = line >= 0 ? GlyphQuad.Empty(_penX[character], _lines[line].Baseline, line) : next;
                continue;
            }
            _quads[unit] = next;
        }
    }

    /// <summary>
    /// Reads line positions that are not yet shifted, so it may only be used before Offset.
    /// </summary>
    private GlyphQuad EndOfText(int line)
    {
        if (_lines.Count == 0) return GlyphQuad.Empty(0, 0, -1);
        var last = _lines[^1];
        return GlyphQuad.Empty(last.Left + last.Width, last.Baseline, line);
    }

    private float VerticalOffset(float height)
    {
        // Without a set height the box is the text's own height, so Middle and Bottom give 0. With
        // a box of 100 and a height of 40 they give 30 and 60.
        float box = _settings.Height > 0 ? _settings.Height : height;
        if (_lines.Count == 0) return 0;
        var first = _lines[0];
        return _settings.VerticalAlignment switch
        {
            VerticalAlignment.Middle => (box - height) / 2,
            VerticalAlignment.Bottom => box - height,
            VerticalAlignment.Baseline => box / 2 - first.Baseline,
            VerticalAlignment.Capline => box / 2 - (first.Baseline - first.CapHeight / 2),
            VerticalAlignment.Midline => box / 2 - InkMiddle(height),
            _ => 0,
        };
    }

    private float InkMiddle(float height)
    {
        // Counts only quads that show something; the flat ones for spaces and markup would distort
        // the extent. With no ink the result equals Middle.
        var ink = _quads.Where(q => q.HasGlyph || q.IsPicture).Select(q => q.Position).ToList();
        if (ink.Count == 0) return height / 2;
        return (ink.Min(r => r.Y) + ink.Max(r => r.Bottom)) / 2;
    }

    private void Offset(float dy)
    {
        if (dy == 0) return;
        for (int i = 0; i < _quads.Length; i++)
        {
            var q = _quads[i];
            _quads[i] = q with { Position = q.Position with { Y = q.Position.Y + dy } };
        }
        // The baselines move with the quads, otherwise the reported lines would no longer match
        // the glyphs.
        foreach (var line in _lines) line.Baseline += dy;
    }

    private LineInfo Info(Line line, int index)
    {
        // Each line starts one unit after the previous line's last, and the outer lines extend to
        // the ends of the source, so markup between two lines goes to the later one and no unit is
        // left out.
        int firstUnit = index == 0 ? 0 : LastUnit(_lines[index - 1]) + 1;
        int lastUnit = index == _lines.Count - 1 ? _shaped.Document.Source.Length - 1 : LastUnit(line);
        int lastCharacter = line.End > line.Start ? line.End - 1 : -1;
        return new LineInfo(firstUnit, lastUnit, line.End > line.Start ? line.Start : -1, lastCharacter,
            line.Left, line.Width, line.Baseline, line.Ascender, line.Descender);
    }

    /// <summary>
    /// An empty line answers with the unit of the character before it, which makes its own unit
    /// range empty and lets the next line continue from there.
    /// </summary>
    private int LastUnit(Line line) =>
        line.End > line.Start ? _shaped.Document.PlainToSource[line.End - 1] : (line.Start > 0 ? _shaped.Document.PlainToSource[line.Start - 1] : -1);
}
