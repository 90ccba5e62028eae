using Engine.Text;

namespace Engine.UI;

/// <summary>One solid band under, through or behind a run of characters, in layout space (y down).</summary>
internal readonly record struct TextDecoration(int Line, float Left, float Right, float Top, float Bottom, Color32 Colour)
{
    public bool Continues(TextDecoration next) => next.Line == Line && next.Top == Top && next.Bottom == Bottom && next.Colour.Equals(Colour);

    public TextDecoration Widen(TextDecoration next) => this with { Left = MathF.Min(Left, next.Left), Right = MathF.Max(Right, next.Right) };
}

/// <summary>
/// Finds the bands of the underline, strikethrough and mark tags: one per run of visible
/// characters on one line that share a style, spanning from the first character's quad to the
/// last one's (white space included, at its pen position).
/// </summary>
internal static class TextDecorations
{
    private const float UnderlineOffset = 0.1f;
    private const float StrikethroughOffset = -0.3f;
    private const float Thickness = 0.07f;

    private readonly record struct Stripe(float Top, float Bottom, Color32 Colour);

    /// <summary>The highlights of mark tags, which cover the full height of their line.</summary>
    public static List<TextDecoration> Highlights(TextLayout layout, Color32 label, int visibleCharacters) =>
        Collect(layout, visibleCharacters, (style, line, _) => style.Mark is { } mark
            ? new Stripe(line.Top, line.Bottom, new Color32(mark.R, mark.G, mark.B, (byte)(mark.A * label.a / 255)))
            : null);

    /// <summary>Underlines, then strikethroughs, in the colour of the characters they cross.</summary>
    public static List<TextDecoration> Lines(TextLayout layout, Color32 label, int visibleCharacters)
    {
        var document = layout.Document;
        var bands = Collect(layout, visibleCharacters, (style, line, unit) => style.Underline
            ? Stroke(line, style, UnderlineOffset, TextMeshWriter.UnitColour(document, unit, label))
            : null);
        bands.AddRange(Collect(layout, visibleCharacters, (style, line, unit) => style.Strikethrough
            ? Stroke(line, style, StrikethroughOffset, TextMeshWriter.UnitColour(document, unit, label))
            : null));
        return bands;
    }

    private static List<TextDecoration> Collect(TextLayout layout, int visibleCharacters, Func<TextStyle, LineInfo, int, Stripe?> stripeOf)
    {
        var document = layout.Document;
        var bands = new List<TextDecoration>();
        TextDecoration? open = null;
        int count = Math.Min(document.PlainText.Length, visibleCharacters);
        for (int i = 0; i < count; i++)
        {
            int unit = document.PlainToSource[i];
            var quad = layout.Quads[unit];
            TextDecoration? band = null;
            if (quad.Line >= 0 && stripeOf(document.StyleAt(i), layout.Lines[quad.Line], unit) is { } stripe)
                band = new TextDecoration(quad.Line, quad.Position.X, quad.Position.X + quad.Position.Width, stripe.Top, stripe.Bottom, stripe.Colour);
            if (open is { } o && (band is not { } next || !o.Continues(next)))
            {
                bands.Add(o);
                open = null;
            }
            if (band is { } started) open = open is { } current ? current.Widen(started) : started;
        }
        if (open is { } last) bands.Add(last);
        return bands;
    }

    // Strokes follow a raised or lowered baseline and scale with the characters they cross.
    private static Stripe Stroke(LineInfo line, TextStyle style, float offset, Color32 colour)
    {
        float top = line.Baseline - style.BaselineShift + offset * style.Size;
        return new Stripe(top, top + Thickness * style.Size, colour);
    }
}
