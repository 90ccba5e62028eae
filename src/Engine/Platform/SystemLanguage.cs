/*
 * Names the languages a device can report; Unknown is 0, the default.
 */
namespace Engine;

public enum SystemLanguage
{
    Unknown,
    ChineseSimplified,
    ChineseTraditional,
    English,
    Japanese,
    Korean,
    Arabic,
    French,
    German,
    Spanish,
    Portuguese,
    Russian,
    Thai,
    Vietnamese,
    Indonesian,
}
