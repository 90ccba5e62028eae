using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Engine.Text;

/// <summary>
/// One installed typeface ready for shaping and rasterizing, with the bold or italic that has to
/// be synthesized because the family has no such face. Owned and disposed by <see cref="FontLibrary"/>.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;

    internal FontFace(int id, SKTypeface typeface, bool syntheticBold, bool syntheticItalic)
    {
        Id = id;
        Typeface = typeface;
        SyntheticBold = syntheticBold;
        SyntheticItalic = syntheticItalic;
        // The blob takes ownership of the stream and releases it with itself.
        var stream = typeface.OpenStream(out int collectionIndex);
        _blob = stream.ToHarfBuzzBlob();
        _face = new Face(_blob, collectionIndex);
        UnitsPerEm = _face.UnitsPerEm;
        Shaper = new Font(_face);
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);
        Shaper.SetFunctionsOpenType();
        using var font = new SKFont(typeface, 1f);
        var metrics = font.Metrics;
        Ascender = -metrics.Ascent;
        Descender = metrics.Descent;
        LineGap = metrics.Leading;
        CapHeight = metrics.CapHeight > 0 ? metrics.CapHeight : Ascender * 0.7f;
    }

    /// <summary>Unique within its library; part of the glyph cache key.</summary>
    public int Id { get; }
    public SKTypeface Typeface { get; }
    public string FamilyName => Typeface.FamilyName;
    public bool SyntheticBold { get; }
    public bool SyntheticItalic { get; }
    public int UnitsPerEm { get; }

    /// <summary>The shaping font, scaled to font units.</summary>
    internal Font Shaper { get; }

    /// <summary>Height above the baseline for a 1-unit font size.</summary>
    public float Ascender { get; }
    /// <summary>Depth below the baseline for a 1-unit font size, positive.</summary>
    public float Descender { get; }
    public float LineGap { get; }
    public float CapHeight { get; }

    public bool HasGlyph(int codePoint) => Shaper.TryGetGlyph((uint)codePoint, out uint glyph) && glyph != 0;

    public override string ToString() => FamilyName;

    public void Dispose()
    {
        Shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }
}
