namespace Engine.Text;

/// <summary>Which tag set a label understands.</summary>
public enum MarkupDialect : byte
{
    /// <summary>The plain label: b, i, color, size and the quad picture placeholder; every opened tag must be closed.</summary>
    PlainLabel,
    /// <summary>The rich-text label: b, i, u, s, color, alpha, size, link, align, br, noparse, sup, sub, mark.</summary>
    RichLabel,
}
