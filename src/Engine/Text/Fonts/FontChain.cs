namespace Engine.Text;

/// <summary>
/// The installed faces of one font asset in one style, and the face chosen for each character:
/// the first face of the chain that has it, else one the system offers, else the first face,
/// which draws its replacement glyph.
/// </summary>
public sealed class FontChain
{
    private readonly FontLibrary _library;
    private readonly Dictionary<(int CodePoint, TextLanguage Language), FontFace> _choices = new();

    internal FontChain(FontLibrary library, IReadOnlyList<FontFace> faces)
    {
        _library = library;
        Faces = faces;
    }

    public IReadOnlyList<FontFace> Faces { get; }
    public FontFace Primary => Faces[0];

    public FontFace FaceFor(int codePoint, TextLanguage language)
    {
        if (_choices.TryGetValue((codePoint, language), out var face)) return face;
        face = Choose(codePoint, language);
        _choices[(codePoint, language)] = face;
        return face;
    }

    private FontFace Choose(int codePoint, TextLanguage language)
    {
        foreach (var face in Faces)
        {
            if (face.HasGlyph(codePoint)) return face;
        }
        var bold = Primary.SyntheticBold || Primary.Typeface.FontWeight >= 600;
        var italic = Primary.SyntheticItalic || Primary.Typeface.FontSlant != SkiaSharp.SKFontStyleSlant.Upright;
        var fallback = _library.SystemFallback(codePoint, bold, italic, language);
        if (fallback is not null) return fallback;
        _library.ReportMissingCharacter(codePoint);
        return Primary;
    }
}
