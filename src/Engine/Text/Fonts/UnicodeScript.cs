namespace Engine.Text;

/// <summary>The writing systems that segmentation tells apart.</summary>
public enum UnicodeScript : byte
{
    /// <summary>Digits, punctuation and spaces shared by every script.</summary>
    Common,
    /// <summary>Combining marks that take the script of the character they sit on.</summary>
    Inherited,
    Latin,
    Greek,
    Cyrillic,
    Hebrew,
    Arabic,
    Thai,
    Devanagari,
    Han,
    Hiragana,
    Katakana,
    Bopomofo,
    Hangul,
    Emoji,
    Other,
}
