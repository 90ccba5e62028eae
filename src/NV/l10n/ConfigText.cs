namespace NV;

/// <summary>A text table, in file order.</summary>
public sealed class ConfigText
{
    public List<ConfigTextItem>? l;
}
