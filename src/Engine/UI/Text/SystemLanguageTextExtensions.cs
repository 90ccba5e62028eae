/*
 * Maps the device's system language to the text language that a label uses while its own is unset.
 */
using Engine.Text;

namespace Engine.UI;

/// <summary>The text language labels default to on a device.</summary>
public static class SystemLanguageTextExtensions
{
    /// <summary>
    /// Languages without an arm of their own become English, so no value throws.
    /// </summary>
    public static TextLanguage ToTextLanguage(this SystemLanguage language) => language switch
    {
        SystemLanguage.ChineseSimplified => TextLanguage.SimplifiedChinese,
        SystemLanguage.ChineseTraditional => TextLanguage.TraditionalChinese,
        SystemLanguage.Japanese => TextLanguage.Japanese,
        SystemLanguage.Korean => TextLanguage.Korean,
        SystemLanguage.Arabic => TextLanguage.Arabic,
        _ => TextLanguage.English,
    };
}
