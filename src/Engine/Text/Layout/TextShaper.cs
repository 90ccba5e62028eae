/*
 * Turns a parsed label into the runs, glyphs and per-character data that line layout reads. Shape
 * classifies the whole text first, then takes each paragraph through bidi levels, face choice and
 * run building; building comes last because it cuts runs where a level, face or script changes.
 * The results gather in one ShapedText whose arrays are indexed by position in the whole text,
 * while the array of chosen faces counts from the paragraph's start. Between calls the shaper
 * keeps only the font library and a count of shaped runs.
 */
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Engine.Text;

/// <summary>
/// Splits markup-free text into paragraphs and runs (bidi level, script, font per character,
/// shaping style) and shapes every run with HarfBuzz.
/// </summary>
internal sealed class TextShaper
{
    private readonly FontLibrary _fonts;

    public TextShaper(FontLibrary fonts)
    {
        _fonts = fonts;
    }

    /// <summary>Runs shaped so far; a layout served from a cache adds none.</summary>
    public int ShapedRunCount { get; private set; }

    public ShapedText Shape(MarkupDocument document, TextLayoutSettings settings)
    {
        var text = document.PlainText;
        var shaped = new ShapedText(document, text.Length);
        // Done before the split, so a script carries over a paragraph break: in "a\n1" the digit
        // takes the script of the a.
        Classify(shaped);
        foreach (var (start, end) in SplitParagraphs(text))
        {
            var types = shaped.Types.AsSpan(start, end - start);
            // A fixed direction sets the base level without looking at the text; otherwise the
            // paragraph's character types decide it. Even levels run left to right, odd ones right
            // to left.
            byte level = settings.Direction switch
            {
                ParagraphDirection.LeftToRight => 0,
                ParagraphDirection.RightToLeft => 1,
                _ => BidiAlgorithm.ParagraphLevel(types),
            };
            BidiAlgorithm.ResolveLevels(types, level, shaped.Levels.AsSpan(start, end - start), text.AsSpan(start, end - start));
            // Must precede BuildRuns, which takes the level of an empty paragraph from the last
            // entry of this list.
            shaped.Paragraphs.Add((start, end, level));
            var faces = ChooseFaces(shaped, start, end, settings);
            BuildRuns(shaped, faces, start, end, settings);
        }
        return shaped;
    }

    private static void Classify(ShapedText shaped)
    {
        var text = shaped.Text;
        var last = UnicodeScript.Common;
        for (int i = 0; i < text.Length; i++)
        {
            int codePoint = CodePointAt(text, i);
            // The second half of a surrogate pair copies the first half's type, as it is no
            // character by itself; the script below does the same through last.
            shaped.Types[i] = char.IsLowSurrogate(text[i]) && i > 0 ? shaped.Types[i - 1] : BidiCharacterTypes.Of(codePoint);
            var script = char.IsLowSurrogate(text[i]) ? last : UnicodeScripts.Of(codePoint);
            if (script is UnicodeScript.Common or UnicodeScript.Inherited) script = last;
            shaped.Scripts[i] = script;
            last = script;
        }
        // Characters before the first real letter take the script of the text after them.
        var first = Array.FindIndex(shaped.Scripts, s => s is not UnicodeScript.Common);
        // With "12 " before an Arabic letter, first is 3 and units 0 to 2 become Arabic. Text with
        // no script of its own gives -1 and stays Common.
        if (first > 0) Array.Fill(shaped.Scripts, shaped.Scripts[first], 0, first);
    }

    /// <summary>
    /// Yields ranges that cover the text without gaps. A break belongs to the paragraph it ends,
    /// and "\r\n" counts as one break: "a\r\nb" gives (0, 3) and (3, 4).
    /// </summary>
    private static IEnumerable<(int Start, int End)> SplitParagraphs(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] is not ('\n' or '\u2029' or '\r')) continue;
            if (text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            yield return (start, i + 1);
            start = i + 1;
        }
        // A final break opens no further paragraph, so "a\n" gives only (0, 2). Empty text still
        // gives (0, 0), so there is at least one paragraph.
        if (start < text.Length || text.Length == 0) yield return (start, text.Length);
    }

    /// <summary>
    /// Picks a face for each unit from the font chain of its own bold and italic state. Units
    /// skipped in the first loop stay null until the last loop fills them, so the result holds no
    /// null.
    /// </summary>
    private FontFace?[] ChooseFaces(ShapedText shaped, int start, int end, TextLayoutSettings settings)
    {
        var text = shaped.Text;
        var document = shaped.Document;
        var faces = new FontFace?[end - start];
        FontFace? previous = null;
        for (int i = start; i < end; i++)
        {
            // Both halves of a pair need the same face, or SameRun would cut the pair in two.
            if (char.IsLowSurrogate(text[i]) && previous is not null)
            {
                faces[i - start] = previous;
                continue;
            }
            int codePoint = CodePointAt(text, i);
            if (codePoint == QuadPlaceholder.Character || char.IsControl(text[i])) continue;
            var style = document.StyleAt(i);
            var chain = _fonts.Resolve(settings.Font, settings.Bold || style.Bold, settings.Italic || style.Italic);
            // Shared characters stay with the face before them so that punctuation and spaces do not split runs.
            bool shared = shaped.Scripts[i] is UnicodeScript.Common || UnicodeScripts.Of(codePoint) is UnicodeScript.Common or UnicodeScript.Inherited;
            // The previous face is kept only if it is also in this character's chain, which can
            // differ after a change to bold or italic, and has the glyph.
            var face = shared && previous is not null && chain.Faces.Contains(previous) && previous.HasGlyph(codePoint)
                ? previous
                : chain.FaceFor(codePoint, LanguageFor(shaped.Scripts[i], settings.Language));
            faces[i - start] = face;
            previous = face;
        }
        // Controls take a neighbouring face: they shape to nothing but must belong to a run.
        var fallback = faces.FirstOrDefault(f => f is not null)
            ?? _fonts.Resolve(settings.Font, settings.Bold, settings.Italic).Primary;
        // Going forwards lets a face spread over several gaps: null, A, null, null, B becomes A,
        // A, A, A, B.
        for (int i = 0; i < faces.Length; i++) faces[i] ??= i > 0 ? faces[i - 1] : fallback;
        return faces;
    }

    /// <summary>
    /// Cuts the paragraph at each change that SameRun reports and adds the runs in text order, not
    /// display order. The loop goes one step past the last character to close the final run.
    /// </summary>
    private void BuildRuns(ShapedText shaped, FontFace?[] faces, int start, int end, TextLayoutSettings settings)
    {
        var document = shaped.Document;
        int runStart = start;
        for (int i = start + 1; i <= end; i++)
        {
            if (i < end && SameRun(shaped, faces, start, runStart, i)) continue;
            // A U+FFFC typed in the text has no quad here and is shaped like any other character.
            var quad = shaped.Text[runStart] == QuadPlaceholder.Character ? document.QuadAt(runStart) : null;
            var run = quad is { } placeholder
                ? PlaceholderRun(shaped, runStart, faces[runStart - start]!, placeholder)
                : ShapeRun(shaped, runStart, i, faces[runStart - start]!, settings);
            shaped.Runs.Add(run);
            runStart = i;
        }
        // An empty paragraph still needs a run: its line takes its height from the run's face.
        if (start == end)
        {
            // Only empty text gets here, since other paragraphs hold at least one unit.
            var face = _fonts.Resolve(settings.Font, settings.Bold, settings.Italic).Primary;
            shaped.Runs.Add(new ShapedRun(start, end, shaped.Paragraphs[^1].Level, face, document.StyleAt(start), [], null));
        }
    }

    private static bool SameRun(ShapedText shaped, FontFace?[] faces, int paragraphStart, int runStart, int i)
    {
        var text = shaped.Text;
        // Checking both ends keeps a placeholder alone in its run, as PlaceholderRun covers
        // exactly one character.
        if (text[i] == QuadPlaceholder.Character || text[runStart] == QuadPlaceholder.Character) return false;
        return shaped.Levels[i] == shaped.Levels[runStart]
            && faces[i - paragraphStart] == faces[runStart - paragraphStart]
            && shaped.Scripts[i] == shaped.Scripts[runStart]
            && shaped.Document.StyleAt(i).ShapesLike(shaped.Document.StyleAt(runStart));
    }

    /// <summary>
    /// Builds the run without HarfBuzz, so it does not count as shaped. The width is a factor of
    /// the size: size 20 and width 0.5 advance by 10.
    /// </summary>
    private static ShapedRun PlaceholderRun(ShapedText shaped, int index, FontFace face, QuadPlaceholder quad)
    {
        float advance = quad.Size * quad.Width;
        shaped.Advances[index] = advance;
        shaped.ClusterStarts[index] = true;
        return new ShapedRun(index, index + 1, shaped.Levels[index], face, shaped.Document.StyleAt(index),
            [new ShapedGlyph(0, index, advance, 0, 0)], quad);
    }

    private ShapedRun ShapeRun(ShapedText shaped, int start, int end, FontFace face, TextLayoutSettings settings)
    {
        ShapedRunCount++;
        var style = shaped.Document.StyleAt(start);
        bool rtl = (shaped.Levels[start] & 1) == 1;
        using var buffer = new Buffer();
        // This level does not merge a base character with its combining marks into one cluster,
        // and keeps cluster values in order along the run.
        buffer.ClusterLevel = ClusterLevel.MonotoneCharacters;
        // The whole string is passed with a range, so cluster values are positions in the full
        // text and can index the shared arrays directly.
        buffer.AddUtf16(shaped.Text, start, end - start);
        buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.Language = new Language(LanguageFor(shaped.Scripts[start], settings.Language).Bcp47());
        // Fills in only what is still unset, here the script, and needs the text to be in the
        // buffer already.
        buffer.GuessSegmentProperties();
        face.Shaper.Shape(buffer);

        // Converts font units to layout units: at size 16 with 1000 units per em, an advance of
        // 500 becomes 8.
        float scale = style.Size / face.UnitsPerEm;
        var infos = buffer.GlyphInfos;
        var positions = buffer.GlyphPositions;
        var glyphs = new ShapedGlyph[infos.Length];
        for (int g = 0; g < infos.Length; g++)
        {
            int cluster = (int)infos[g].Cluster;
            // Controls are laid out but never drawn, whatever the font maps them to.
            float advance = char.IsControl(shaped.Text[cluster]) ? 0 : positions[g].XAdvance * scale;
            // After shaping, Codepoint holds a glyph index and no longer a character.
            glyphs[g] = new ShapedGlyph((ushort)infos[g].Codepoint, cluster, advance,
                positions[g].XOffset * scale, positions[g].YOffset * scale);
            // Glyphs of one cluster add up on its first character. The other characters of a
            // ligature keep an advance of 0 and are not cluster starts.
            shaped.Advances[cluster] += advance;
            shaped.ClusterStarts[cluster] = true;
        }
        return new ShapedRun(start, end, shaped.Levels[start], face, style, glyphs, null);
    }

    // Han characters pick their regional form from the label's language; other scripts keep the
    // label's language only where it is theirs.
    private static TextLanguage LanguageFor(UnicodeScript script, TextLanguage language) => script switch
    {
        UnicodeScript.Hangul => TextLanguage.Korean,
        UnicodeScript.Hiragana or UnicodeScript.Katakana when language is not (TextLanguage.SimplifiedChinese or TextLanguage.TraditionalChinese) => TextLanguage.Japanese,
        UnicodeScript.Arabic => TextLanguage.Arabic,
        UnicodeScript.Han or UnicodeScript.Hiragana or UnicodeScript.Katakana or UnicodeScript.Bopomofo => language,
        _ => TextLanguage.English,
    };

    /// <summary>
    /// An unpaired surrogate comes back as its own value instead of making ConvertToUtf32 throw.
    /// </summary>
    internal static int CodePointAt(string text, int index) =>
        char.IsHighSurrogate(text[index]) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1])
            ? char.ConvertToUtf32(text[index], text[index + 1])
            : text[index];
}
