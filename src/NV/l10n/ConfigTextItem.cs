namespace NV;

/// <summary>One entry of a text table.</summary>
public sealed class ConfigTextItem
{
    public string? k;
    public string? v;
}
