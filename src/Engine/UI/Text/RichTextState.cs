/*
 * Turns a label's settings into a layout, character information and a coloured mesh. Each use
 * passes the owner's rectangle and pixel density; Block combines them with the current settings
 * and hands the result to one long-lived TextBlock, which supplies the layout. Character
 * information is cached separately and stays until Changed or Invalidate clears it, so the owner
 * must call one of them after a change. Write builds the mesh and passes Pages to the mesh writer,
 * and MainTexture and Parts read that list to tell which texture draws which indices.
 */
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// What the interface and the world form of the rich-text label share: their settings, the
/// cached layout and character information, and the mesh they build from it. The forms differ
/// only in their rectangle, their pixel density and where the mesh is drawn.
/// </summary>
internal sealed class RichTextState
{
    public readonly List<TextPageRange> Pages = new();
    /// <summary>
    /// The settings are fields rather than properties because the label's setter helper takes them
    /// by reference.
    /// </summary>
    public string Text = "";
    public FontAsset? Font;
    public TextLanguage? Language;
    public float FontSize = 36;
    public FontStyle FontStyle;
    public TextAlignmentOptions Alignment;
    public bool WordWrapping = true;
    public TextOverflow Overflow = TextOverflow.Overflow;
    public float LineSpacing = 1;
    public Vector4 Margin;
    /// <summary>
    /// The default sets no limit on the characters shown.
    /// </summary>
    public int MaxVisibleCharacters = int.MaxValue;
    public ColorGradient? Gradient;
    public ParagraphDirection Direction;

    private TextBlock? _block;
    private RichTextInfo? _info;

    public TextLanguage EffectiveLanguage => Language ?? Runtime.Current.Device.systemLanguage.ToTextLanguage();
    /// <summary>
    /// With no font set the choice follows the language, so a new language can also change the
    /// font.
    /// </summary>
    public FontAsset EffectiveFont => Font ?? FontAsset.Default(EffectiveLanguage);

    public Texture MainTexture
    {
        get
        {
            foreach (var range in Pages)
            {
                // Solid ranges are passed over so that a page with glyphs is preferred. The
                // fallback serves an empty list or one with solid ranges only.
                if (range.Page != TextPageRange.Solid) return range.Texture;
            }
            return Runtime.Current.Text.Textures.FirstPageOrWhite;
        }
    }

    /// <summary>The texture of each index range, or null when one texture draws the whole mesh.</summary>
    public IReadOnlyList<TexturePart>? Parts(int indexCount)
    {
        // The last range must end exactly where the mesh's indices do, otherwise the ranges do not
        // describe this mesh. Ranges 0 to 60 and 60 to 72 are returned for 72 indices, but for 60
        // the answer is null.
        if (Pages.Count < 2 || Pages[^1].IndexStart + Pages[^1].IndexCount != indexCount) return null;
        return Pages.Select(p => new TexturePart(p.Texture, p.IndexStart, p.IndexCount)).ToArray();
    }

    public TextLayout Layout(Rect rect, float pixelsPerUnit) => Block(rect, pixelsPerUnit).Layout;

    public Vector2 PreferredSize(Rect rect, float pixelsPerUnit)
    {
        // The block measures text inside the margins, so they are added back: text of 100 by 20
        // with margins of 5, 2, 5 and 2 needs 110 by 24.
        var size = Block(rect, pixelsPerUnit).PreferredSize;
        return new Vector2(size.Width + Margin.x + Margin.z, size.Height + Margin.y + Margin.w);
    }

    /// <summary>
    /// The arguments count only when nothing is cached; until the cache is cleared the same object
    /// is returned.
    /// </summary>
    public RichTextInfo Info(Rect rect, float pixelsPerUnit) =>
        _info ??= new RichTextInfo(Layout(rect, pixelsPerUnit), TextBox(rect), MaxVisibleCharacters);

    /// <summary>Forgets the character information; the layout follows the settings by itself.</summary>
    public void Changed() => _info = null;

    /// <summary>Drops the cached layout as well, so the next use lays everything out again.</summary>
    public void Invalidate()
    {
        _block?.Invalidate();
        _info = null;
    }

    /// <summary>
    /// Replaces the helper's contents. The gradient goes last because it tints vertices the writer
    /// has already placed.
    /// </summary>
    public void Write(VertexHelper vertexHelper, Rect rect, float pixelsPerUnit, Color32 colour)
    {
        vertexHelper.Clear();
        var layout = Layout(rect, pixelsPerUnit);
        TextMeshWriter.Write(vertexHelper, layout, TextBox(rect), colour, MaxVisibleCharacters, Pages);
        if (Gradient is { } gradient) ApplyGradient(new TextVertexView(vertexHelper), layout, gradient);
    }

    /// <summary>Finds the registered preset of <paramref name="name"/>'s key; false when none is registered.</summary>
    public static bool TryFindGradientPreset(string name, out ColorGradient preset) =>
        Runtime.Current.Text.GradientPresets.TryGet(TextAssetRegistry<ColorGradient>.KeyOf(name), out preset);

    /// <summary>
    /// The block is created on first use, since it needs the running engine's text layout. Later
    /// calls keep the same block and hand it the current text and settings, so direct changes to
    /// the fields are picked up here.
    /// </summary>
    private TextBlock Block(Rect rect, float pixelsPerUnit)
    {
        var settings = Settings(rect, pixelsPerUnit);
        if (_block is null) _block = new TextBlock(Runtime.Current.Text.Layout, settings) { Text = Text };
        else
        {
            _block.Text = Text;
            _block.Settings = settings;
        }
        return _block;
    }

    /// <summary>
    /// With y pointing up, the bottom margin (w) raises yMin and the top margin (y) lowers yMax.
    /// Margins wider than the rectangle collapse the box instead of inverting it: left and right
    /// margins of 8 in a width of 10 leave a width of 0.
    /// </summary>
    private Rect TextBox(Rect rect) =>
        Rect.MinMax(rect.xMin + Margin.x, rect.yMin + Margin.w, MathF.Max(rect.xMin + Margin.x, rect.xMax - Margin.z), MathF.Max(rect.yMin + Margin.w, rect.yMax - Margin.y));

    private TextLayoutSettings Settings(Rect rect, float pixelsPerUnit)
    {
        var box = TextBox(rect);
        // Wrapping and overflow are separate settings on the label but are merged here. With
        // wrapping on, Overflow becomes Wrap and the other modes pass unchanged; with it off,
        // Ellipsis stays and everything else, Truncate included, becomes Overflow. Width and
        // height are those of the box inside the margins, and a density of zero or less is
        // replaced by 1.
        return new TextLayoutSettings
        {
            Font = EffectiveFont,
            FontSize = FontSize,
            Bold = FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            Italic = FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic,
            Language = EffectiveLanguage,
            Direction = Direction,
            HorizontalAlignment = Alignment.Horizontal(),
            VerticalAlignment = Alignment.Vertical(),
            Overflow = WordWrapping ? (Overflow == TextOverflow.Overflow ? TextOverflow.Wrap : Overflow)
                : Overflow == TextOverflow.Ellipsis ? TextOverflow.Ellipsis : TextOverflow.Overflow,
            WordWrap = WordWrapping,
            LineSpacing = LineSpacing,
            Width = box.width,
            Height = box.height,
            PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1,
            Markup = MarkupDialect.RichLabel,
        };
    }

    private static void ApplyGradient(TextVertexView vertices, TextLayout layout, ColorGradient gradient)
    {
        // This order, counter to the record's own, must match the order of the four vertices of
        // each quad: bottom left, top left, top right, bottom right.
        Color32[] corners = [gradient.BottomLeft, gradient.TopLeft, gradient.TopRight, gradient.BottomRight];
        for (int unit = 0; unit < layout.Quads.Count; unit++)
        {
            // Units without a glyph are left untouched, while the index still advances so that
            // quads and vertices stay in step.
            if (!layout.Quads[unit].HasGlyph) continue;
            for (int corner = 0; corner < TextVertexView.VerticesPerCharacter; corner++)
            {
                var vertex = vertices[unit, corner];
                // Multiplying keeps the colour already written, such as one from a tag, and tints
                // it.
                vertex.color *= corners[corner];
                vertices[unit, corner] = vertex;
            }
        }
    }
}
