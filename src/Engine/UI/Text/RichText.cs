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
    private readonly RichTextState _state = new();

    public virtual string text
    {
        get => _state.Text;
        set => Set(ref _state.Text, value ?? "");
    }

    public FontAsset font
    {
        get => _state.EffectiveFont;
        set => Set(ref _state.Font, value);
    }

    /// <summary>The families of <see cref="font"/> as a comma-separated list, the form documents write.</summary>
    public string fontFamilies
    {
        get => string.Join(", ", font.Families);
        set => font = new FontAsset(value, value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
    }

    public TextLanguage language
    {
        get => _state.EffectiveLanguage;
        set => Set(ref _state.Language, value);
    }

    public float fontSize
    {
        get => _state.FontSize;
        set => Set(ref _state.FontSize, MathF.Max(1, value));
    }

    public FontStyle fontStyle
    {
        get => _state.FontStyle;
        set => Set(ref _state.FontStyle, value);
    }

    public TextAlignmentOptions alignment
    {
        get => _state.Alignment;
        set => Set(ref _state.Alignment, value);
    }

    public bool enableWordWrapping
    {
        get => _state.WordWrapping;
        set => Set(ref _state.WordWrapping, value);
    }

    /// <summary>What happens to lines below the rectangle: drawn (Overflow), dropped (Truncate) or ended with an ellipsis.</summary>
    public TextOverflow overflowMode
    {
        get => _state.Overflow;
        set => Set(ref _state.Overflow, value);
    }

    public float lineSpacing
    {
        get => _state.LineSpacing;
        set => Set(ref _state.LineSpacing, value);
    }

    /// <summary>Space kept free inside the rectangle: left, top, right, bottom.</summary>
    public Vector4 margin
    {
        get => _state.Margin;
        set => Set(ref _state.Margin, value);
    }

    /// <summary>Base direction of the paragraphs; from their first strong character by default.</summary>
    public ParagraphDirection direction
    {
        get => _state.Direction;
        set => Set(ref _state.Direction, value);
    }

    /// <summary>How many characters of the markup-free text are drawn; the rest keep their place but are hidden.</summary>
    public int maxVisibleCharacters
    {
        get => _state.MaxVisibleCharacters;
        set => Set(ref _state.MaxVisibleCharacters, Math.Max(0, value));
    }

    /// <summary>Corner colours laid over every glyph, or null.</summary>
    public ColorGradient? colorGradientPreset
    {
        get => _state.Gradient;
        set => Set(ref _state.Gradient, value);
    }

    public float preferredWidth => _state.PreferredSize(rectTransform.rect, PixelsPerUnit).x;
    public float preferredHeight => _state.PreferredSize(rectTransform.rect, PixelsPerUnit).y;

    /// <summary>The characters, words, lines and links of the current layout.</summary>
    public RichTextInfo textInfo => _state.Info(rectTransform.rect, PixelsPerUnit);

    public override Texture mainTexture => _state.MainTexture;

    internal override IReadOnlyList<TexturePart>? TextureParts => _state.Parts(LocalIndices.Length);

    /// <summary>The text without markup, as drawn (a line-break tag is a line feed).</summary>
    public string GetParsedText() => _state.Layout(rectTransform.rect, PixelsPerUnit).Document.PlainText;

    /// <summary>Lays the text out and rebuilds the mesh now rather than before the next frame's drawing.</summary>
    public void ForceMeshUpdate()
    {
        SetVerticesDirty();
        Rebuild(CanvasUpdate.PreRender);
    }

    /// <summary>Drops the cached layout too, so the next frame lays out and draws everything again.</summary>
    public void MarkForFullRedraw()
    {
        _state.Invalidate();
        SetAllDirty();
    }

    /// <summary>Makes the registered preset of <paramref name="name"/>'s key this label's gradient; false when none is registered.</summary>
    public bool SetColorGradientPreset(string name)
    {
        if (!RichTextState.TryFindGradientPreset(name, out var preset)) return false;
        colorGradientPreset = preset;
        return true;
    }

    public override void SetVerticesDirty()
    {
        _state.Changed();
        base.SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper) => _state.Write(vertexHelper, rectTransform.rect, PixelsPerUnit, color);

    private float PixelsPerUnit => pixelScale;

    private protected override bool RastersAtPixelScale => true;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
