namespace Engine;

/// <summary>
/// The layout of a <c>.pack</c> bundle, little-endian throughout: the magic "NVPK", the format
/// version (uint32), the entry count (uint32), then per entry the asset path and the kind (each a
/// uint16 byte length and UTF-8 text) and the data's offset and length from the start of the
/// file (uint64 each), then the entry data in table order.
/// </summary>
public static class PackFormat
{
    public static ReadOnlySpan<byte> Magic => "NVPK"u8;
    public const uint Version = 1;
    public const string Extension = ".pack";
}
