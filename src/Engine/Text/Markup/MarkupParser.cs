using System.Globalization;
using System.Text;

namespace Engine.Text;

/// <summary>
/// Turns a label's source text into a <see cref="MarkupDocument"/>. A tag the dialect does not
/// know, a tag with a bad value, a closing tag with nothing open and, in the plain-label
/// dialect, an opening tag that is never closed, are all shown as text.
/// </summary>
public static class MarkupParser
{
    /// <summary>
    /// Factor from the surrounding size to the size of sup and sub text.
    /// </summary>
    private const float ScriptScale = 0.6f;

    public static MarkupDocument Parse(string source, MarkupDialect dialect, float baseSize)
    {
        // Source positions of '<' characters to be shown as text. Each pass reads the set, and it
        // grows only between passes.
        var literal = new HashSet<int>();
        while (true)
        {
            var pass = new Pass(source, dialect, baseSize, literal);
            pass.Run();
            // The rich dialect lets an open tag act to the end of the text, so one pass is enough.
            if (dialect == MarkupDialect.RichLabel || pass.UnclosedTagStarts.Count == 0) return pass.ToDocument();
            // A position in the set is never read as a tag again, so each repeat adds new ones and
            // the loop ends. For "<b>x" the first pass reports 0 and the second shows all four
            // characters.
            literal.UnionWith(pass.UnclosedTagStarts);
        }
    }

    /// <summary>The document of a text shown as written: every unit is a character, all in one style.</summary>
    public static MarkupDocument Unstyled(string source, float baseSize)
    {
        var identity = Enumerable.Range(0, source.Length).ToArray();
        // The one span is present even for empty text, because StyleAt reads a span without
        // checking that there is one.
        var spans = new[] { new StyledSpan(0, source.Length, 0, source.Length, TextStyle.Plain(baseSize)) };
        return new MarkupDocument(source, source, identity, identity, spans, [], []);
    }

    private sealed class Pass
    {
        private readonly string _source;
        private readonly MarkupDialect _dialect;
        private readonly float _baseSize;
        private readonly HashSet<int> _literal;
        private readonly StringBuilder _plain = new();
        private readonly List<int> _plainToSource = new();
        private readonly int[] _sourceToPlain;
        /// <summary>
        /// Kept in opening order, which Restyle depends on when it replays the effects.
        /// </summary>
        private readonly List<OpenTag> _open = new();
        private readonly List<StyledSpan> _spans = new();
        private readonly List<LinkSpan> _links = new();
        private readonly List<QuadPlaceholder> _quads = new();
        private TextStyle _style;
        private bool _noParse;

        public Pass(string source, MarkupDialect dialect, float baseSize, HashSet<int> literal)
        {
            _source = source;
            _dialect = dialect;
            _baseSize = baseSize;
            _literal = literal;
            _sourceToPlain = new int[source.Length];
            // Units that Emit never reaches keep -1, which is how the document marks markup.
            Array.Fill(_sourceToPlain, -1);
            _style = TextStyle.Plain(baseSize);
        }

        public List<int> UnclosedTagStarts { get; } = new();

        public void Run()
        {
            int i = 0;
            while (i < _source.Length)
            {
                // TryRead only checks the form of a tag; Apply decides whether the dialect accepts
                // it.
                var tag = _source[i] == '<' && !_literal.Contains(i) ? MarkupTag.TryRead(_source, i) : null;
                if (tag is not null && Apply(tag))
                {
                    i += tag.Length;
                    continue;
                }
                // For a refused tag only the '<' is emitted here. The rest follows unit by unit,
                // since a tag holds no second '<'.
                Emit(_source[i], i);
                i++;
            }
            UnclosedTagStarts.AddRange(_open.Select(t => t.Tag.Start));
            // A link still open runs to the end of the source.
            foreach (var open in _open.Where(t => t.Tag.Name == "link")) CloseLink(open);
        }

        public MarkupDocument ToDocument()
        {
            // Text made only of markup, such as "<b></b>", emits nothing, yet StyleAt needs a span
            // to read.
            if (_spans.Count == 0) _spans.Add(new StyledSpan(0, 0, 0, 0, TextStyle.Plain(_baseSize)));
            return new MarkupDocument(_source, _plain.ToString(), _plainToSource.ToArray(), _sourceToPlain,
                _spans, _links, _quads);
        }

        /// <summary>
        /// Returns false when the tag is to be shown as text, and in that case leaves the state of
        /// the pass as it was.
        /// </summary>
        private bool Apply(MarkupTag tag)
        {
            // Until the closing tag comes, all other tags are text, including a second opening
            // noparse.
            if (_noParse) return tag is { IsClosing: true, Name: "noparse" } && Close(tag);
            if (tag.IsClosing) return Close(tag);
            if (_dialect == MarkupDialect.PlainLabel && tag.Name == "quad") return Quad(tag);
            // Tested before self-closing tags are refused, so <br> and <br/> both work. The line
            // feed maps to the tag's '<', and its other units stay markup.
            if (_dialect == MarkupDialect.RichLabel && tag.Name == "br" && tag.Value is null)
            {
                Emit('\n', tag.Start);
                return true;
            }
            if (_dialect == MarkupDialect.RichLabel && tag.Name == "noparse" && tag.Value is null)
            {
                _noParse = true;
                // The effect changes nothing; the entry is there so that Close can find the tag.
                _open.Add(new OpenTag(tag, s => s));
                return true;
            }
            if (tag.IsSelfClosing) return false;
            var effect = Effect(tag);
            if (effect is null) return false;
            if (tag.Name == "link")
            {
                // Both lengths are 0 until CloseLink fills them in. Effect has already refused a
                // link without a value.
                _links.Add(new LinkSpan(tag.Value!, _plain.Length, 0, tag.Start, 0));
                int index = _links.Count - 1;
                // The copy is needed because a lambda captures the variable, not its value:
                // calling effect inside the new lambda would call itself without end.
                var setsLink = effect;
                effect = s => setsLink(s) with { LinkIndex = index };
            }
            _open.Add(new OpenTag(tag, effect));
            Restyle();
            return true;
        }

        /// <summary>
        /// Closes the latest open tag of that name, even if others were opened after it. In
        /// "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;y&lt;/i&gt;" the y stays italic.
        /// </summary>
        private bool Close(MarkupTag tag)
        {
            if (tag.Value is not null || tag.Attributes.Count > 0) return false;
            int index = _open.FindLastIndex(t => t.Tag.Name == tag.Name);
            if (index < 0) return false;
            var open = _open[index];
            _open.RemoveAt(index);
            if (tag.Name == "noparse") _noParse = false;
            if (tag.Name == "link") CloseLink(open, tag.Start + tag.Length);
            Restyle();
            return true;
        }

        /// <summary>
        /// Finds the link by its source start, which no two tags share. For
        /// "&lt;link=a&gt;hi&lt;/link&gt;" the length becomes 2 and the source length 17.
        /// </summary>
        private void CloseLink(OpenTag open, int? sourceEnd = null)
        {
            int index = _links.FindIndex(l => l.SourceStart == open.Tag.Start);
            var link = _links[index];
            int end = sourceEnd ?? _source.Length;
            _links[index] = link with { Length = _plain.Length - link.FirstCharacter, SourceLength = end - link.SourceStart };
        }

        /// <summary>
        /// Needs the self-closing form, a name and a size. The width defaults to 1, and "50%" is
        /// read as 0.5.
        /// </summary>
        private bool Quad(MarkupTag tag)
        {
            if (!tag.IsSelfClosing || tag.Value is not null) return false;
            if (!tag.Attributes.TryGetValue("name", out var name) || name.Length == 0) return false;
            if (!tag.Attributes.TryGetValue("size", out var sizeText) || !TryReadSize(sizeText, _baseSize, out float size)) return false;
            float width = 1f;
            if (tag.Attributes.TryGetValue("width", out var widthText) && !TryReadNumber(widthText.TrimEnd('%'), out width)) return false;
            if (widthText is not null && widthText.EndsWith('%')) width /= 100f;
            // Recorded before Emit, while the plain length is still the index the placeholder is
            // about to take.
            _quads.Add(new QuadPlaceholder(name, size, width, tag.Start, tag.Length, _plain.Length));
            Emit(QuadPlaceholder.Character, tag.Start);
            return true;
        }

        /// <summary>
        /// Gives the style change for an opening tag, or null if the tag is unknown, has a bad
        /// value or carries attributes. Changes are functions so that relative ones can build on
        /// the style around them.
        /// </summary>
        private Func<TextStyle, TextStyle>? Effect(MarkupTag tag)
        {
            bool rich = _dialect == MarkupDialect.RichLabel;
            var value = tag.Value;
            if (tag.Attributes.Count > 0) return null;
            switch (tag.Name)
            {
                case "b" when value is null: return s => s with { Bold = true };
                case "i" when value is null: return s => s with { Italic = true };
                case "color" when value is not null && Rgba32.TryParse(value, out var colour): return s => s with { Color = colour };
                case "size" when value is not null: return SizeEffect(value, rich);
            }
            if (!rich) return null;
            switch (tag.Name)
            {
                case "u" when value is null: return s => s with { Underline = true };
                case "s" when value is null: return s => s with { Strikethrough = true };
                case "alpha" when value is not null && TryReadAlpha(value, out byte alpha): return s => s with { Alpha = alpha };
                case "mark" when value is not null && Rgba32.TryParse(value, out var mark): return s => s with { Mark = mark };
                case "link" when value is not null: return s => s;
                case "align" when value is not null && TryReadAlign(value, out var align): return s => s with { Align = align };
                // The shift uses the size before scaling: at 20 the text becomes 12 and shifts by
                // 8. A nested sup then gives 7.2 and 12.8.
                case "sup" when value is null: return s => s with { Size = s.Size * ScriptScale, BaselineShift = s.BaselineShift + s.Size * 0.4f };
                case "sub" when value is null: return s => s with { Size = s.Size * ScriptScale, BaselineShift = s.BaselineShift - s.Size * 0.15f };
                default: return null;
            }
        }

        /// <summary>
        /// The plain dialect takes only a positive number. The rich one also takes a percentage of
        /// the surrounding size and a signed step, which stops at 1: "50%" at 16 gives 8, and "-20"
        /// gives 1.
        /// </summary>
        private static Func<TextStyle, TextStyle>? SizeEffect(string value, bool rich)
        {
            if (!rich) return TryReadNumber(value, out float plainSize) && plainSize > 0 ? s => s with { Size = plainSize } : null;
            if (value.EndsWith('%') && TryReadNumber(value[..^1], out float percent) && percent > 0)
                return s => s with { Size = s.Size * percent / 100f };
            // The sign is cut off first because TryReadNumber does not accept one.
            if (value[0] is '+' or '-' && TryReadNumber(value[1..], out float delta))
            {
                float signed = value[0] == '-' ? -delta : delta;
                return s => s with { Size = Math.Max(1f, s.Size + signed) };
            }
            return TryReadNumber(value, out float size) && size > 0 ? s => s with { Size = size } : null;
        }

        /// <summary>
        /// Starts again from the base style instead of undoing one change, because tags may close
        /// out of order and relative sizes depend on what is still open.
        /// </summary>
        private void Restyle()
        {
            var style = TextStyle.Plain(_baseSize);
            foreach (var open in _open) style = open.Effect(style);
            _style = style;
        }

        /// <summary>
        /// The only place that adds to the plain text, so both maps and the spans stay in step with
        /// it.
        /// </summary>
        private void Emit(char character, int sourceIndex)
        {
            int plainIndex = _plain.Length;
            _plain.Append(character);
            _plainToSource.Add(sourceIndex);
            _sourceToPlain[sourceIndex] = plainIndex;
            var last = _spans.Count > 0 ? _spans[^1] : default;
            if (_spans.Count > 0 && last.Style == _style)
            {
                // The source length also takes in markup passed on the way: "a<b></b>c" is one
                // span of 2 plain characters and 9 source units.
                _spans[^1] = last with { PlainLength = last.PlainLength + 1, SourceLength = sourceIndex + 1 - last.SourceStart };
            }
            else
            {
                _spans.Add(new StyledSpan(plainIndex, 1, sourceIndex, 1, _style));
            }
        }

        private static bool TryReadSize(string text, float baseSize, out float size)
        {
            bool percent = text.EndsWith('%');
            bool read = TryReadNumber(percent ? text[..^1] : text, out size);
            // A percentage here refers to the label's base size, not to the size around the tag.
            if (percent) size = baseSize * size / 100f;
            return read && size > 0;
        }

        /// <summary>
        /// Accepts "1.5" under any system culture, but not "-5", " 5" or "1e3".
        /// </summary>
        private static bool TryReadNumber(string text, out float value) =>
            float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value);

        /// <summary>
        /// Takes '#' and exactly two hex digits, so "#80" gives 128.
        /// </summary>
        private static bool TryReadAlpha(string text, out byte alpha)
        {
            alpha = 0;
            return text.Length == 3 && text[0] == '#' &&
                byte.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out alpha);
        }

        private static bool TryReadAlign(string text, out HorizontalAlignment align)
        {
            align = text.ToLowerInvariant() switch
            {
                "left" => HorizontalAlignment.Left,
                "center" or "centre" => HorizontalAlignment.Center,
                "right" => HorizontalAlignment.Right,
                "justified" => HorizontalAlignment.Justified,
                _ => (HorizontalAlignment)255,
            };
            // Turns the 255 of an unknown word into a failure, which holds as long as no alignment
            // has that value.
            return Enum.IsDefined(align);
        }
    }

    private sealed record OpenTag(MarkupTag Tag, Func<TextStyle, TextStyle> Effect);
}
