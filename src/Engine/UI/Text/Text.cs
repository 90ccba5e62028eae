using Engine.Text;

namespace Engine.UI;

/// <summary>
/// A plain text label. With <see cref="supportRichText"/> it reads the tags b, i, color, size and
/// the picture placeholder <c>&lt;quad name=... size=... width=... /&gt;</c>. Its mesh has exactly
/// four vertices for every UTF-16 unit of <see cref="text"/>, markup included: markup and white
/// space get zero-area quads at the pen, and a placeholder's first unit gets a transparent quad of
/// the tag's size, so components that rewrite the mesh can find any character by its index
/// (<see cref="TextVertexView"/>). The text is laid out again only when the text, a setting, the
/// rectangle or the canvas scale changes; glyphs come from the runtime's shared atlas at the
/// canvas's pixel size.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private readonly List<TextPageRange> _pages = new();
    private TextBlock? _block;
    private string _text = "";
    private FontAsset? _font;
    private TextLanguage? _language;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment;
    private HorizontalWrapMode _horizontalOverflow;
    private VerticalWrapMode _verticalOverflow;
    private float _lineSpacing = 1;
    private bool _supportRichText = true;

    public virtual string text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>The font families tried in order; the language's default chain when none is set.</summary>
    public FontAsset font
    {
        get => _font ?? FontAsset.Default(language);
        set => Set(ref _font, value);
    }

    /// <summary>The families of <see cref="font"/> as a comma-separated list, the form documents write.</summary>
    public string fontFamilies
    {
        get => string.Join(", ", font.Families);
        set => font = new FontAsset(value, value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Picks the regional form of Han characters and the default fonts; the device's language unless set.</summary>
    public TextLanguage language
    {
        get => _language ?? Runtime.Current.Device.systemLanguage.ToTextLanguage();
        set => Set(ref _language, value);
    }

    public int fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    /// <summary>Multiplies the distance between baselines.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public bool supportRichText
    {
        get => _supportRichText;
        set => Set(ref _supportRichText, value);
    }

    /// <summary>The width of the longest line without wrapping.</summary>
    public float preferredWidth => Block.PreferredSize.Width;

    /// <summary>The height of the text wrapped at the rectangle's width.</summary>
    public float preferredHeight => Block.PreferredSize.Height;

    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The current layout: one quad per source unit, the lines and the markup-free text.</summary>
    public TextLayout layout => Block.Layout;

    public override Texture mainTexture
    {
        get
        {
            var textures = Runtime.Current.Text.Textures;
            return _pages.Count > 0 ? textures.TextureFor(_pages[0].Page) : textures.FirstPageOrWhite;
        }
    }

    internal override IReadOnlyList<TexturePart>? TextureParts
    {
        get
        {
            if (_pages.Count < 2 || _pages[^1].IndexStart + _pages[^1].IndexCount != LocalIndices.Length) return null;
            var textures = Runtime.Current.Text.Textures;
            return _pages.Select(p => new TexturePart(textures.TextureFor(p.Page), p.IndexStart, p.IndexCount)).ToArray();
        }
    }

    protected TextBlock Block
    {
        get
        {
            var settings = Settings();
            if (_block is null) _block = new TextBlock(Runtime.Current.Text.Layout, settings) { Text = _text };
            else
            {
                _block.Text = _text;
                _block.Settings = settings;
            }
            return _block;
        }
    }

    private protected override bool RastersAtPixelScale => true;

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        vertexHelper.Clear();
        TextMeshWriter.Write(vertexHelper, Block.Layout, GetPixelAdjustedRect(), color, int.MaxValue, _pages);
    }

    private TextLayoutSettings Settings()
    {
        var rect = rectTransform.rect;
        var (horizontal, vertical) = Alignment(_alignment);
        var scale = pixelScale;
        return new TextLayoutSettings
        {
            Font = font,
            FontSize = _fontSize,
            Bold = _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            Italic = _fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic,
            Language = language,
            HorizontalAlignment = horizontal,
            VerticalAlignment = vertical,
            Overflow = _horizontalOverflow == HorizontalWrapMode.Overflow ? TextOverflow.Overflow
                : _verticalOverflow == VerticalWrapMode.Truncate ? TextOverflow.Truncate : TextOverflow.Wrap,
            LineSpacing = _lineSpacing,
            Width = rect.width,
            Height = rect.height,
            PixelsPerUnit = scale > 0 ? scale : 1,
            Markup = _supportRichText ? MarkupDialect.PlainLabel : null,
        };
    }

    private static (HorizontalAlignment, VerticalAlignment) Alignment(TextAnchor anchor)
    {
        int column = (int)anchor % 3, row = (int)anchor / 3;
        var horizontal = column switch { 0 => HorizontalAlignment.Left, 1 => HorizontalAlignment.Center, _ => HorizontalAlignment.Right };
        var vertical = row switch { 0 => VerticalAlignment.Top, 1 => VerticalAlignment.Middle, _ => VerticalAlignment.Bottom };
        return (horizontal, vertical);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
