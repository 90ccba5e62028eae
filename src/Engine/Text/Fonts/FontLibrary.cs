using SkiaSharp;

namespace Engine.Text;

/// <summary>
/// Finds font families on the machine through the system font manager and keeps one
/// <see cref="FontFace"/> per installed face. Problems a player would see (a missing family, a
/// script no font covers) are raised once each through <see cref="Warning"/>. Main thread only.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private const int WarmUpAtlasSize = 128;

    private readonly SKFontManager _manager;
    private readonly Dictionary<(string Family, bool Bold, bool Italic), FontFace?> _faces = new();
    private readonly Dictionary<(FontAsset Asset, bool Bold, bool Italic), FontChain> _chains = new();
    private readonly HashSet<string> _reported = new();
    private int _nextFaceId = 1;

    public FontLibrary() : this(SKFontManager.Default)
    {
    }

    public FontLibrary(SKFontManager manager)
    {
        _manager = manager;
    }

    /// <summary>
    /// Starts the system font manager on a worker thread, which a window opening at the same time
    /// need not wait for: the first family match reads the font configuration and cache, and a
    /// line laid out once with a throwaway library and atlas loads the shaper and rasterizer and
    /// does their first-use set-up.
    /// </summary>
    public static Task PrepareSystemFonts() => Task.Run(() =>
    {
        using var fonts = new FontLibrary();
        using var atlas = new GlyphAtlas(WarmUpAtlasSize);
        new TextLayoutEngine(fonts, atlas).Layout("Ag 1", new TextLayoutSettings { Font = FontAsset.Default(TextLanguage.English) });
    });

    /// <summary>Raised once per distinct problem with a message fit for the engine log.</summary>
    public event Action<string>? Warning;

    /// <summary>The installed faces of the asset's families, in the asset's order.</summary>
    public FontChain Resolve(FontAsset asset, bool bold = false, bool italic = false)
    {
        if (_chains.TryGetValue((asset, bold, italic), out var chain)) return chain;
        var faces = new List<FontFace>();
        var missing = new List<string>();
        foreach (var family in asset.Families)
        {
            var face = FindFace(family, bold, italic);
            if (face is null)
            {
                missing.Add(family);
                continue;
            }
            foreach (var name in missing) ReportOnce($"family:{name}", $"Font family '{name}' is not installed; falling back to '{face.FamilyName}'");
            missing.Clear();
            faces.Add(face);
        }
        if (faces.Count == 0) faces.Add(DefaultFace(bold, italic));
        foreach (var name in missing) ReportOnce($"family:{name}", $"Font family '{name}' is not installed; falling back to '{faces[0].FamilyName}'");
        chain = new FontChain(this, faces);
        _chains[(asset, bold, italic)] = chain;
        return chain;
    }

    /// <summary>The installed face of a family, or null when the family is not on the machine.</summary>
    public FontFace? FindFace(string family, bool bold = false, bool italic = false)
    {
        var key = (family.ToLowerInvariant(), bold, italic);
        if (_faces.TryGetValue(key, out var face)) return face;
        var typeface = _manager.MatchFamily(family, Style(bold, italic));
        face = typeface is not null && string.Equals(typeface.FamilyName, family, StringComparison.OrdinalIgnoreCase)
            ? CreateFace(typeface, bold, italic)
            : null;
        if (face is null) typeface?.Dispose();
        _faces[key] = face;
        return face;
    }

    /// <summary>A face the system offers for a character none of a chain's families has, or null.</summary>
    internal FontFace? SystemFallback(int codePoint, bool bold, bool italic, TextLanguage language)
    {
        using var typeface = _manager.MatchCharacter(null, Style(bold, italic), [language.Bcp47()], codePoint);
        if (typeface is null) return null;
        var face = FindFace(typeface.FamilyName, bold, italic);
        return face is not null && face.HasGlyph(codePoint) ? face : null;
    }

    internal void ReportMissingCharacter(int codePoint)
    {
        var script = UnicodeScripts.Of(codePoint);
        ReportOnce($"script:{script}",
            $"No installed font has {script} characters (first seen: U+{codePoint:X4}); they are drawn as the replacement glyph. " +
            $"Install the Debian package {UnicodeScripts.FontPackage(script)}");
    }

    public void Dispose()
    {
        foreach (var face in _faces.Values) face?.Dispose();
        _faces.Clear();
        _chains.Clear();
    }

    private FontFace DefaultFace(bool bold, bool italic)
    {
        var typeface = _manager.MatchFamily(null, Style(bold, italic)) ?? SKTypeface.Default;
        var key = (typeface.FamilyName.ToLowerInvariant(), bold, italic);
        if (_faces.TryGetValue(key, out var known) && known is not null) return known;
        var face = CreateFace(typeface, bold, italic);
        _faces[key] = face;
        return face;
    }

    private FontFace CreateFace(SKTypeface typeface, bool bold, bool italic)
    {
        bool syntheticBold = bold && typeface.FontWeight < (int)SKFontStyleWeight.SemiBold;
        bool syntheticItalic = italic && typeface.FontSlant == SKFontStyleSlant.Upright;
        return new FontFace(_nextFaceId++, typeface, syntheticBold, syntheticItalic);
    }

    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key)) Warning?.Invoke(message);
    }

    private static SKFontStyle Style(bool bold, bool italic) => new(
        bold ? SKFontStyleWeight.Bold : SKFontStyleWeight.Normal,
        SKFontStyleWidth.Normal,
        italic ? SKFontStyleSlant.Italic : SKFontStyleSlant.Upright);
}
