namespace NV;

/// <summary>The language list, in file order.</summary>
public sealed class LanguageConfig
{
    public List<LanguageItem>? l;
}
