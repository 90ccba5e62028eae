namespace Engine.Text;

/// <summary>Everything besides the text that decides a layout. Two equal settings give the same layout.</summary>
public sealed record TextLayoutSettings
{
    public required FontAsset Font { get; init; }
    public float FontSize { get; init; } = 16f;
    public bool Bold { get; init; }
    public bool Italic { get; init; }
    public TextLanguage Language { get; init; } = TextLanguage.English;
    public ParagraphDirection Direction { get; init; }
    public HorizontalAlignment HorizontalAlignment { get; init; }
    public VerticalAlignment VerticalAlignment { get; init; }
    public TextOverflow Overflow { get; init; }
    /// <summary>False keeps each paragraph on one line whatever the width; with an ellipsis overflow a line too wide is cut and ends in one.</summary>
    public bool WordWrap { get; init; } = true;
    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; init; } = 1f;
    /// <summary>The layout rectangle; a width or height of zero or less is unbounded.</summary>
    public float Width { get; init; }
    public float Height { get; init; }
    /// <summary>Pixels per layout unit (the canvas scale): glyphs are rasterized at FontSize × this.</summary>
    public float PixelsPerUnit { get; init; } = 1f;
    /// <summary>The tag set read from the text, or null to show the text as written.</summary>
    public MarkupDialect? Markup { get; init; }

    internal bool Wraps => WordWrap && Overflow != TextOverflow.Overflow && Width > 0;
    internal bool CutsLines => Overflow is TextOverflow.Truncate or TextOverflow.Ellipsis && Height > 0;
}
