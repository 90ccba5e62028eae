namespace Engine.Text;

/// <summary>
/// A label's text and settings with the layout made from them, kept until one of them changes:
/// asking again for an unchanged block shapes and rasterizes nothing. Shaping survives a change
/// of the rectangle or alignment alone, since those do not change the glyphs.
/// </summary>
public sealed class TextBlock
{
    private readonly TextLayoutEngine _engine;
    private string _text = "";
    private TextLayoutSettings _settings;
    private ShapedText? _shaped;
    private TextLayout? _layout;
    private (float Width, float Height)? _preferred;

    public TextBlock(TextLayoutEngine engine, TextLayoutSettings settings)
    {
        _engine = engine;
        _settings = settings;
    }

    public string Text
    {
        get => _text;
        set
        {
            if (value == _text) return;
            _text = value;
            _shaped = null;
            Invalidate();
        }
    }

    public TextLayoutSettings Settings
    {
        get => _settings;
        set
        {
            if (value == _settings) return;
            if (!ShapesLike(value, _settings)) _shaped = null;
            _settings = value;
            Invalidate();
        }
    }

    /// <summary>False while the layout needs to be made again.</summary>
    public bool IsCurrent => _layout is not null;

    public TextLayout Layout => _layout ??= _engine.Layout(Shaped, _settings);

    public (float Width, float Height) PreferredSize => _preferred ??= _engine.PreferredSize(Shaped, _settings);

    /// <summary>Drops the layout (not the shaping), for a redraw that must rebuild everything.</summary>
    public void Invalidate()
    {
        _layout = null;
        _preferred = null;
    }

    private ShapedText Shaped => _shaped ??= _engine.Shape(_text, _settings);

    private static bool ShapesLike(TextLayoutSettings a, TextLayoutSettings b) =>
        a.Font.Equals(b.Font) && a.FontSize == b.FontSize && a.Bold == b.Bold && a.Italic == b.Italic
        && a.Language == b.Language && a.Direction == b.Direction && a.Markup == b.Markup;
}
