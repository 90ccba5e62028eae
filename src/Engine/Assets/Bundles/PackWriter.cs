using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>Writes packs. Entries are stored sorted by path, so the same contents always give the same bytes.</summary>
public static class PackWriter
{
    /// <exception cref="ArgumentException">Two contents have the same path, or a path or kind is too long.</exception>
    public static byte[] Write(IEnumerable<PackContent> contents)
    {
        var sorted = contents.Select(c => c with { Path = c.Path.ToLowerInvariant() }).OrderBy(c => c.Path, StringComparer.Ordinal).ToList();
        for (int i = 1; i < sorted.Count; i++)
        {
            if (sorted[i].Path == sorted[i - 1].Path) throw new ArgumentException($"two assets are stored as '{sorted[i].Path}'", nameof(contents));
        }

        long tableLength = PackFormat.Magic.Length + 8 + sorted.Sum(c => 4 + Utf8Length(c.Path) + Utf8Length(c.Kind) + 16L);
        long total = tableLength + sorted.Sum(c => c.Data.LongLength);
        if (total > Array.MaxLength) throw new ArgumentException($"the contents add up to {total} bytes, more than one pack can hold", nameof(contents));
        // Sized once: bundles are written by the thousand, and a growing stream copies each several times.
        var pack = new byte[total];
        var at = pack.AsSpan();
        PackFormat.Magic.CopyTo(at);
        at = at[PackFormat.Magic.Length..];
        BinaryPrimitives.WriteUInt32LittleEndian(at, PackFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(at[4..], (uint)sorted.Count);
        at = at[8..];
        long offset = tableLength;
        foreach (var content in sorted)
        {
            at = WriteText(at, content.Path);
            at = WriteText(at, content.Kind);
            BinaryPrimitives.WriteUInt64LittleEndian(at, (ulong)offset);
            BinaryPrimitives.WriteUInt64LittleEndian(at[8..], (ulong)content.Data.LongLength);
            at = at[16..];
            offset += content.Data.LongLength;
        }
        foreach (var content in sorted)
        {
            content.Data.CopyTo(at);
            at = at[content.Data.Length..];
        }
        return pack;
    }

    private static int Utf8Length(string text)
    {
        int length = Encoding.UTF8.GetByteCount(text);
        if (length > ushort.MaxValue) throw new ArgumentException($"'{text[..40]}...' is longer than {ushort.MaxValue} bytes");
        return length;
    }

    private static Span<byte> WriteText(Span<byte> at, string text)
    {
        int length = Encoding.UTF8.GetBytes(text, at[2..]);
        BinaryPrimitives.WriteUInt16LittleEndian(at, (ushort)length);
        return at[(2 + length)..];
    }
}
