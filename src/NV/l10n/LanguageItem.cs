namespace NV;

/// <summary>One entry of the language list: a code and the language's folder name.</summary>
public sealed class LanguageItem
{
    public int k;
    public string? v;
}
