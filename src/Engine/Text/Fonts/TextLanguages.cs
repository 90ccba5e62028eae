/*
 * Maps a language to the tag FontLibrary.SystemFallback gives the font matcher and the Han family
 * FontAsset.Default puts in its chain.
 */
namespace Engine.Text;

/// <summary>Language tags and default CJK families of <see cref="TextLanguage"/>.</summary>
public static class TextLanguages
{
    public static string Bcp47(this TextLanguage language) => language switch
    {
        TextLanguage.SimplifiedChinese => "zh-Hans",
        TextLanguage.TraditionalChinese => "zh-Hant",
        TextLanguage.Japanese => "ja",
        TextLanguage.Korean => "ko",
        TextLanguage.Arabic => "ar",
        _ => "en",
    };

    /// <summary>
    /// English and Arabic share the Simplified Chinese family through the default arm, so a chain
    /// always gets one.
    /// </summary>
    public static string CjkFamily(this TextLanguage language) => language switch
    {
        TextLanguage.TraditionalChinese => "Noto Sans CJK TC",
        TextLanguage.Japanese => "Noto Sans CJK JP",
        TextLanguage.Korean => "Noto Sans CJK KR",
        _ => "Noto Sans CJK SC",
    };
}
