namespace Engine.Text;

/// <summary>The language a label is written in; it picks the regional form of Han characters.</summary>
public enum TextLanguage : byte
{
    SimplifiedChinese,
    TraditionalChinese,
    Japanese,
    Korean,
    English,
    Arabic,
}
