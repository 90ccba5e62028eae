using Engine.Text;

namespace Engine.UI;

/// <summary>
/// The text engine of a runtime: the installed fonts, the glyph atlas every label shares, the
/// layout engine, the atlas's textures and the rich-text design data. Font problems a player would see are logged once each
/// as warnings. Made on first use; main thread only.
/// </summary>
public sealed class TextServices : IDisposable
{
    public TextServices(Logger log)
    {
        Fonts = new FontLibrary();
        Fonts.Warning += message => log.Warning(message);
        Atlas = new GlyphAtlas();
        Layout = new TextLayoutEngine(Fonts, Atlas);
        Textures = new GlyphAtlasTextures(Atlas);
    }

    public FontLibrary Fonts { get; }
    public GlyphAtlas Atlas { get; }
    public TextLayoutEngine Layout { get; }
    public GlyphAtlasTextures Textures { get; }
    public TextAssetRegistry<ColorGradient> GradientPresets { get; } = new();
    public TextAssetRegistry<Material> FontMaterials { get; } = new();

    public void Dispose()
    {
        Textures.Dispose();
        Atlas.Dispose();
        Fonts.Dispose();
    }
}
