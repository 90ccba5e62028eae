/*
 * Checks the header of an in-memory pack, then walks its table into entries that say where each
 * asset's bytes lie, without reading those bytes. One cursor, `at`, moves forward through the
 * table; ReadText advances it past a string, and Need must approve a read of the table before it
 * happens. Damage surfaces as InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>Reads the entry table of a pack held in memory.</summary>
public static class PackReader
{
    /// <summary>The entries of <paramref name="data"/>, in table order.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a pack of a known version; the message names <paramref name="source"/>.</exception>
    public static IReadOnlyList<PackEntry> ReadEntries(ReadOnlySpan<byte> data, string source)
    {
        // Twelve bytes are the least a pack can have: four of magic, four of version, four of
        // count. The two reads below rely on this check.
        if (data.Length < PackFormat.Magic.Length + 8 || !data[..PackFormat.Magic.Length].SequenceEqual(PackFormat.Magic))
            throw new InvalidDataException($"{source}: not a bundle (no NVPK header); a secured bundle must be deciphered first");
        int at = PackFormat.Magic.Length;
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
        if (version != PackFormat.Version) throw new InvalidDataException($"{source}: bundle format version {version} is not supported (expected {PackFormat.Version})");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
        at += 8;

        // The count comes from the file and is unproven here, so it reserves room for 4096 entries
        // at most; a count larger than the table fails in Need instead.
        var entries = new List<PackEntry>((int)Math.Min(count, 4096));
        for (uint i = 0; i < count; i++)
        {
            string path = ReadText(data, ref at, source);
            string kind = ReadText(data, ref at, source);
            Need(data, at, 16, source);
            // A stored value above long.MaxValue turns negative in this cast, which the range
            // check below refuses.
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(data[at..]);
            long length = (long)BinaryPrimitives.ReadUInt64LittleEndian(data[(at + 8)..]);
            at += 16;
            // Compared without adding, so that two huge values cannot wrap round into range.
            if (offset < 0 || length < 0 || offset > data.Length || length > data.Length - offset)
                throw new InvalidDataException($"{source}: entry '{path}' lies outside the file ({offset}+{length} > {data.Length})");
            entries.Add(new PackEntry(path, kind, offset, length));
        }
        return entries;
    }

    /// <summary>
    /// Reads a uint16 byte length and that many bytes of UTF-8, so "text" moves `at` by 2 + 4 = 6.
    /// </summary>
    private static string ReadText(ReadOnlySpan<byte> data, ref int at, string source)
    {
        Need(data, at, 2, source);
        int length = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
        Need(data, at + 2, length, source);
        string text = Encoding.UTF8.GetString(data.Slice(at + 2, length));
        at += 2 + length;
        return text;
    }

    /// <summary>
    /// Subtracts rather than adds so that the sum cannot overflow; `at` must not be past the end
    /// already.
    /// </summary>
    private static void Need(ReadOnlySpan<byte> data, int at, int length, string source)
    {
        if (length > data.Length - at) throw new InvalidDataException($"{source}: the entry table is cut short at byte {at}");
    }
}
