namespace Engine.Text;

/// <summary>The look of a run of characters once markup has been applied.</summary>
public readonly record struct TextStyle
{
    public float Size { get; init; }
    public bool Bold { get; init; }
    public bool Italic { get; init; }
    public bool Underline { get; init; }
    public bool Strikethrough { get; init; }
    /// <summary>Null where the label's own colour applies.</summary>
    public Rgba32? Color { get; init; }
    /// <summary>Null where the colour's own alpha applies.</summary>
    public byte? Alpha { get; init; }
    /// <summary>Highlight drawn behind the characters, or null.</summary>
    public Rgba32? Mark { get; init; }
    /// <summary>Raise of the baseline in layout units, positive upwards (superscript).</summary>
    public float BaselineShift { get; init; }
    /// <summary>Index into the document's links, or -1.</summary>
    public int LinkIndex { get; init; }
    /// <summary>An alignment set by markup for the lines starting in this run, or null.</summary>
    public HorizontalAlignment? Align { get; init; }

    public static TextStyle Plain(float size) => new() { Size = size, LinkIndex = -1 };

    /// <summary>Whether two styles shape the same glyphs, so they may share one shaping run.</summary>
    public bool ShapesLike(TextStyle other) =>
        Size == other.Size && Bold == other.Bold && Italic == other.Italic && BaselineShift == other.BaselineShift;
}
