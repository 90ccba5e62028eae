/*
 * Takes a snapshot of a finished text layout in the form callers query. The constructor turns each
 * markup-free character into a record by way of its source unit's quad, then derives lines, words
 * and links and stores them as arrays. Links come last because their boxes are built from the
 * character bounds and line heights already worked out. Layout positions count downwards from the
 * top of the text box, while everything reported here has y pointing up.
 */
using Engine.Text;

namespace Engine.UI;

/// <summary>What a rich-text label's last layout holds: characters, words, lines and links, in the label's rectangle space.</summary>
public sealed class RichTextInfo
{
    internal RichTextInfo(TextLayout layout, Rect box, int visibleCharacters)
    {
        var document = layout.Document;
        string plain = document.PlainText;
        var characters = new RichTextCharacterInfo[plain.Length];
        for (int i = 0; i < plain.Length; i++)
        {
            // Quads are indexed by position in the source, markup included, so a plain-text index
            // must be mapped first.
            int unit = document.PlainToSource[i];
            var quad = layout.Quads[unit];
            // A negative line means the character was placed on no line, so it is not visible even
            // when it is within the limit.
            characters[i] = new RichTextCharacterInfo(plain[i], unit, quad.Line, ToLocal(quad.Position, box), i < visibleCharacters && quad.Line >= 0);
        }
        characterInfo = characters;
        lineInfo = layout.Lines.Select(l => new RichTextLineInfo(l.FirstCharacter, l.LastCharacter,
            box.yMax - l.Baseline, box.yMax - l.Top, box.yMax - l.Bottom, l.Width)).ToArray();
        wordInfo = Words(plain);
        linkInfo = document.Links.Select(l => new RichTextLinkInfo(l.Id, l.FirstCharacter, l.Length, Boxes(l, characters, lineInfo))).ToArray();
    }

    public IReadOnlyList<RichTextCharacterInfo> characterInfo { get; }
    public IReadOnlyList<RichTextWordInfo> wordInfo { get; }
    public IReadOnlyList<RichTextLineInfo> lineInfo { get; }
    public IReadOnlyList<RichTextLinkInfo> linkInfo { get; }

    public int characterCount => characterInfo.Count;
    public int wordCount => wordInfo.Count;
    public int lineCount => lineInfo.Count;
    public int linkCount => linkInfo.Count;

    /// <summary>
    /// Flips y and moves to the rectangle's lower edge: with box.yMax 100, a glyph at Y 10 of
    /// height 20 spans 70 to 90.
    /// </summary>
    private static Rect ToLocal(TextRect position, Rect box) =>
        new(box.xMin + position.X, box.yMax - position.Y - position.Height, position.Width, position.Height);

    private static RichTextWordInfo[] Words(string plain)
    {
        var words = new List<RichTextWordInfo>();
        int start = -1;
        // Runs one step past the end so that a word reaching the last character is closed too. "Hi
        // you" gives 0 to 1 and 3 to 5.
        for (int i = 0; i <= plain.Length; i++)
        {
            // The placeholder character separates words just as white space does.
            bool inWord = i < plain.Length && !char.IsWhiteSpace(plain[i]) && plain[i] != QuadPlaceholder.Character;
            if (inWord && start < 0) start = i;
            if (!inWord && start >= 0)
            {
                words.Add(new RichTextWordInfo(start, i - 1));
                start = -1;
            }
        }
        return words.ToArray();
    }

    // A link is clickable over the full height of each line it covers, from its first to its last glyph there.
    private static Rect[] Boxes(LinkSpan link, RichTextCharacterInfo[] characters, IReadOnlyList<RichTextLineInfo> lines)
    {
        // Keyed by line number, which also indexes the lines, and sorted so that the boxes come
        // out in line order.
        var byLine = new SortedDictionary<int, (float Left, float Right)>();
        for (int i = link.FirstCharacter; i < link.FirstCharacter + link.Length; i++)
        {
            var c = characters[i];
            // Skipping white space keeps spaces at a line's end from widening the box. A link with
            // nothing else gets no boxes, so its Contains is false everywhere.
            if (c.lineNumber < 0 || char.IsWhiteSpace(c.character)) continue;
            float left = c.bounds.xMin, right = c.bounds.xMax;
            // Taking the minimum and maximum makes the span independent of the order in which
            // glyphs run, as in right-to-left text.
            if (byLine.TryGetValue(c.lineNumber, out var span)) byLine[c.lineNumber] = (MathF.Min(span.Left, left), MathF.Max(span.Right, right));
            else byLine[c.lineNumber] = (left, right);
        }
        return byLine.Select(entry => Rect.MinMax(entry.Value.Left, lines[entry.Key].descender, entry.Value.Right, lines[entry.Key].ascender)).ToArray();
    }
}
