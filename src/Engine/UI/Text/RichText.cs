using Engine.Text;

namespace Engine.UI;

/// <summary>
/// The interface rich-text label. It reads the tags b, i, u, s, color, alpha, size, link, align,
/// br, noparse, sup, sub and mark; reports its characters, words, lines and links
/// (<see cref="textInfo"/>); finds the link under a screen point; shows at most
/// <see cref="maxVisibleCharacters"/> characters; and lays its text out inside
/// <see cref="margin"/> with any <see cref="TextAlignmentOptions"/>. Like the plain label it
/// lays out again only after a change, or when told to (<see cref="ForceMeshUpdate"/>).
/// </summary>
public partial class RichText : MaskableGraphic
{
    private readonly List<TextPageRange> _pages = new();
    private TextBlock? _block;
    private RichTextInfo? _info;
    private string _text = "";
    private FontAsset? _font;
    private TextLanguage? _language;
    private float _fontSize = 36;
    private FontStyle _fontStyle;
    private TextAlignmentOptions _alignment;
    private bool _enableWordWrapping = true;
    private TextOverflow _overflowMode = TextOverflow.Overflow;
    private float _lineSpacing = 1;
    private Vector4 _margin;
    private int _maxVisibleCharacters = int.MaxValue;
    private ColorGradient? _colorGradientPreset;
    private ParagraphDirection _direction;

    public virtual string text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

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

    public TextLanguage language
    {
        get => _language ?? Runtime.Current.Device.systemLanguage.ToTextLanguage();
        set => Set(ref _language, value);
    }

    public float fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, MathF.Max(1, value));
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public TextAlignmentOptions alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public bool enableWordWrapping
    {
        get => _enableWordWrapping;
        set => Set(ref _enableWordWrapping, value);
    }

    /// <summary>What happens to lines below the rectangle: drawn (Overflow), dropped (Truncate) or ended with an ellipsis.</summary>
    public TextOverflow overflowMode
    {
        get => _overflowMode;
        set => Set(ref _overflowMode, value);
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>Space kept free inside the rectangle: left, top, right, bottom.</summary>
    public Vector4 margin
    {
        get => _margin;
        set => Set(ref _margin, value);
    }

    /// <summary>Base direction of the paragraphs; from their first strong character by default.</summary>
    public ParagraphDirection direction
    {
        get => _direction;
        set => Set(ref _direction, value);
    }

    /// <summary>How many characters of the markup-free text are drawn; the rest keep their place but are hidden.</summary>
    public int maxVisibleCharacters
    {
        get => _maxVisibleCharacters;
        set => Set(ref _maxVisibleCharacters, Math.Max(0, value));
    }

    /// <summary>Corner colours laid over every glyph, or null.</summary>
    public ColorGradient? colorGradientPreset
    {
        get => _colorGradientPreset;
        set => Set(ref _colorGradientPreset, value);
    }

    public float preferredWidth => Block.PreferredSize.Width + _margin.x + _margin.z;
    public float preferredHeight => Block.PreferredSize.Height + _margin.y + _margin.w;

    /// <summary>The characters, words, lines and links of the current layout.</summary>
    public RichTextInfo textInfo => _info ??= new RichTextInfo(Block.Layout, TextBox(), _maxVisibleCharacters);

    public override Texture mainTexture => Runtime.Current.Text.Textures.TextureFor(_pages.Count > 0 ? _pages[0].Page : 0);

    internal override IReadOnlyList<TexturePart>? TextureParts
    {
        get
        {
            if (_pages.Count < 2 || _pages[^1].IndexStart + _pages[^1].IndexCount != LocalIndices.Length) return null;
            var textures = Runtime.Current.Text.Textures;
            return _pages.Select(p => new TexturePart(textures.TextureFor(p.Page), p.IndexStart, p.IndexCount)).ToArray();
        }
    }

    /// <summary>The text without markup, as drawn (a line-break tag is a line feed).</summary>
    public string GetParsedText() => Block.Layout.Document.PlainText;

    /// <summary>Lays the text out and rebuilds the mesh now rather than before the next frame's drawing.</summary>
    public void ForceMeshUpdate()
    {
        SetVerticesDirty();
        Rebuild(CanvasUpdate.PreRender);
    }

    /// <summary>Drops the cached layout too, so the next frame lays out and draws everything again.</summary>
    public void MarkForFullRedraw()
    {
        _block?.Invalidate();
        _info = null;
        SetAllDirty();
    }

    /// <summary>Makes the registered preset of <paramref name="name"/>'s key this label's gradient; false when none is registered.</summary>
    public bool SetColorGradientPreset(string name)
    {
        if (!Runtime.Current.Text.GradientPresets.TryGet(TextAssetRegistry<ColorGradient>.KeyOf(name), out var preset)) return false;
        colorGradientPreset = preset;
        return true;
    }

    public override void SetVerticesDirty()
    {
        _info = null;
        base.SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        vertexHelper.Clear();
        var layout = Block.Layout;
        TextMeshWriter.Write(vertexHelper, layout, TextBox(), color, _maxVisibleCharacters, _pages);
        if (_colorGradientPreset is { } gradient) ApplyGradient(new TextVertexView(vertexHelper), layout, gradient);
    }

    private TextBlock Block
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

    private Rect TextBox()
    {
        var rect = rectTransform.rect;
        return Rect.MinMax(rect.xMin + _margin.x, rect.yMin + _margin.w, MathF.Max(rect.xMin + _margin.x, rect.xMax - _margin.z), MathF.Max(rect.yMin + _margin.w, rect.yMax - _margin.y));
    }

    private TextLayoutSettings Settings()
    {
        var box = TextBox();
        var scale = (canvas ?? GetComponentInParent<Canvas>()?.rootCanvas)?.scaleFactor ?? 1;
        return new TextLayoutSettings
        {
            Font = font,
            FontSize = _fontSize,
            Bold = _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            Italic = _fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic,
            Language = language,
            Direction = _direction,
            HorizontalAlignment = _alignment.Horizontal(),
            VerticalAlignment = _alignment.Vertical(),
            Overflow = _enableWordWrapping ? (_overflowMode == TextOverflow.Overflow ? TextOverflow.Wrap : _overflowMode) : TextOverflow.Overflow,
            LineSpacing = _lineSpacing,
            Width = box.width,
            Height = box.height,
            PixelsPerUnit = scale > 0 ? scale : 1,
            Markup = MarkupDialect.RichLabel,
        };
    }

    private static void ApplyGradient(TextVertexView vertices, TextLayout layout, ColorGradient gradient)
    {
        Color32[] corners = [gradient.BottomLeft, gradient.TopLeft, gradient.TopRight, gradient.BottomRight];
        for (int unit = 0; unit < layout.Quads.Count; unit++)
        {
            if (!layout.Quads[unit].HasGlyph) continue;
            for (int corner = 0; corner < TextVertexView.VerticesPerCharacter; corner++)
            {
                var vertex = vertices[unit, corner];
                vertex.color *= corners[corner];
                vertices[unit, corner] = vertex;
            }
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
