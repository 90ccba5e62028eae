using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>A font library, atlas and layout engine over the machine's installed fonts.</summary>
public sealed class TextFixture : IDisposable
{
    public TextFixture()
    {
        Fonts = new FontLibrary();
        Fonts.Warning += Warnings.Add;
        Atlas = new GlyphAtlas();
        Engine = new TextLayoutEngine(Fonts, Atlas);
    }

    public FontLibrary Fonts { get; }
    public GlyphAtlas Atlas { get; }
    public TextLayoutEngine Engine { get; }
    public List<string> Warnings { get; } = new();

    public static TextLayoutSettings Settings(TextLanguage language = TextLanguage.English) =>
        new() { Font = FontAsset.Default(language), FontSize = 20, Language = language };

    /// <summary>The markup-free text of each line, without trailing spaces and line feeds.</summary>
    public static string[] LineTexts(TextLayout layout) => layout.Lines
        .Select(l => l.FirstCharacter < 0 ? "" : layout.Document.PlainText[l.FirstCharacter..(l.LastCharacter + 1)].TrimEnd(' ', '\n'))
        .ToArray();

    public void Dispose()
    {
        Atlas.Dispose();
        Fonts.Dispose();
    }
}
