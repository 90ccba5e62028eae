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
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(PackFormat.Magic);
            writer.Write(PackFormat.Version);
            writer.Write((uint)sorted.Count);
            long offset = tableLength;
            foreach (var content in sorted)
            {
                WriteText(writer, content.Path);
                WriteText(writer, content.Kind);
                writer.Write((ulong)offset);
                writer.Write((ulong)content.Data.LongLength);
                offset += content.Data.LongLength;
            }
            foreach (var content in sorted) writer.Write(content.Data);
        }
        return stream.ToArray();
    }

    private static int Utf8Length(string text)
    {
        int length = Encoding.UTF8.GetByteCount(text);
        if (length > ushort.MaxValue) throw new ArgumentException($"'{text[..40]}...' is longer than {ushort.MaxValue} bytes");
        return length;
    }

    private static void WriteText(BinaryWriter writer, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        writer.Write((ushort)bytes.Length);
        writer.Write(bytes);
    }
}
