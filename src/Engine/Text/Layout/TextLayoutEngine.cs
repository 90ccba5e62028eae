namespace Engine.Text;

/// <summary>
/// Lays out label text: markup, fonts with fallback, bidi, shaping, line breaking, alignment and
/// overflow, with glyphs taken from a shared atlas. Main thread only.
/// </summary>
public sealed class TextLayoutEngine
{
    private readonly TextShaper _shaper;

    public TextLayoutEngine(FontLibrary fonts, GlyphAtlas atlas)
    {
        Fonts = fonts;
        Atlas = atlas;
        _shaper = new TextShaper(fonts);
    }

    public FontLibrary Fonts { get; }
    public GlyphAtlas Atlas { get; }

    /// <summary>Runs shaped since the engine was made: the measure of shaping work.</summary>
    public int ShapedRunCount => _shaper.ShapedRunCount;

    public TextLayout Layout(string text, TextLayoutSettings settings) => Layout(Shape(text, settings), settings);

    /// <summary>
    /// The size the text wants: the width of its longest line without wrapping, and its height
    /// when wrapped at the settings' width.
    /// </summary>
    public (float Width, float Height) PreferredSize(string text, TextLayoutSettings settings)
    {
        var shaped = Shape(text, settings);
        return PreferredSize(shaped, settings);
    }

    internal (float Width, float Height) PreferredSize(ShapedText shaped, TextLayoutSettings settings)
    {
        float width = Layout(shaped, settings with { Overflow = TextOverflow.Overflow, Width = 0, Height = 0 }).Width;
        var wrapping = settings.Overflow == TextOverflow.Overflow ? settings : settings with { Overflow = TextOverflow.Wrap };
        float height = Layout(shaped, wrapping with { Height = 0 }).Height;
        return (width, height);
    }

    internal ShapedText Shape(string text, TextLayoutSettings settings)
    {
        var document = settings.Markup is { } dialect
            ? MarkupParser.Parse(text, dialect, settings.FontSize)
            : MarkupParser.Unstyled(text, settings.FontSize);
        return _shaper.Shape(document, settings);
    }

    internal TextLayout Layout(ShapedText shaped, TextLayoutSettings settings) => new LineLayout(shaped, settings, Atlas).Build();
}
