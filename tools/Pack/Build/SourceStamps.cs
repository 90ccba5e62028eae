using System.Buffers.Text;
using System.Text;
using Tools;

namespace Pack;

/// <summary>A source file's size and modification time with the hash its bytes had then.</summary>
internal sealed record SourceStamp(long size, long modifiedTicks, string? hash = null);

/// <summary>A source file as listed: its path, its path below the folder listed (with "/"), and its stamp taken then.</summary>
internal readonly record struct SourceFile(string Path, string Below, SourceStamp Stamp);

/// <summary>
/// The previous build's record of each source file's size, time and hash ("source-stamps.txt" in
/// the output), so that a file whose size and time did not change is not read to be hashed again.
/// Times belong to this machine's copy of the sources, so the record is kept apart from the build
/// cache, which depends on the sources' bytes only. A file touched within two seconds before the
/// record was taken may have changed again within the file system's time resolution; it is re-read.
/// </summary>
internal sealed class SourceStamps(IReadOnlyDictionary<string, SourceStamp> previous, long recordedTicks)
{
    public const string FileName = "source-stamps.txt";
    private const string Header = "nv-pack source stamps 1";
    private const long MaxBytes = 512L * 1024 * 1024;
    private static readonly long s_racyTicks = TimeSpan.FromSeconds(2).Ticks;
    private static readonly System.Buffers.SearchValues<byte> s_lowerHex = System.Buffers.SearchValues.Create("0123456789abcdef"u8);

    public static SourceStamps None { get; } = new(new Dictionary<string, SourceStamp>(), 0);

    /// <summary>
    /// The record of a previous build output; none when there is no such output. A record that
    /// does not read, or lines of it, are ignored with a warning: those files are read again.
    /// </summary>
    public static SourceStamps Load(string? previousOut, TextWriter log)
    {
        if (previousOut is null) return None;
        string path = Path.Combine(previousOut, FileName);
        try
        {
            if (!File.Exists(path)) return None;
            // A FIFO would block the build until something wrote to it.
            if (UnixFiles.KindOf(path) != FileKind.Regular)
            {
                log.WriteLine($"Warning: {path} is ignored (not a plain file); every source is read again");
                return None;
            }
            if (new FileInfo(path).Length > MaxBytes)
            {
                log.WriteLine($"Warning: {path} is ignored (larger than {MaxBytes / (1024 * 1024)} MiB); every source is read again");
                return None;
            }
            var stamps = Parse(File.ReadAllBytes(path), out int unread);
            if (stamps is null) log.WriteLine($"Warning: {path} is ignored (it is not a record of source stamps); every source is read again");
            else if (unread > 0) log.WriteLine($"Warning: {unread} line(s) of {path} do not read; their files are read again");
            return stamps ?? None;
        }
        catch (Exception unreadable) when (unreadable is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"Warning: {path} cannot be read ({unreadable.Message}); every source is read again");
            return None;
        }
    }

    /// <summary>
    /// A header line with the time the record was taken, then "size, ticks, hash, source path" per
    /// line, tab-separated. Read from the bytes, as it is read on every incremental build.
    /// </summary>
    private static SourceStamps? Parse(ReadOnlySpan<byte> record, out int unread)
    {
        unread = 0;
        var lines = record.Split((byte)'\n');
        if (!lines.MoveNext() || HeaderTime(record[lines.Current]) is not { } recorded) return null;
        var stamps = new Dictionary<string, SourceStamp>(record.Count((byte)'\n'), StringComparer.Ordinal);
        while (lines.MoveNext())
        {
            var line = record[lines.Current];
            if (line.IsEmpty) continue;
            if (Stamp(line) is var (source, stamp)) stamps[source] = stamp;
            else unread++;
        }
        return new SourceStamps(stamps, recorded);
    }

    private static long? HeaderTime(ReadOnlySpan<byte> line)
    {
        var header = Encoding.UTF8.GetBytes(Header + "\t");
        return line.StartsWith(header) && Utf8Parser.TryParse(line[header.Length..], out long recorded, out int used) && used == line.Length - header.Length ? recorded : null;
    }

    /// <summary>One line's source path and stamp; null when the line does not read.</summary>
    private static (string Source, SourceStamp Stamp)? Stamp(ReadOnlySpan<byte> line)
    {
        Span<Range> fields = stackalloc Range[4];
        int count = 0;
        foreach (var field in line.Split((byte)'\t'))
        {
            // The path is the last field and may hold tabs of its own.
            if (count == 3)
            {
                fields[3] = field.Start..;
                count++;
                break;
            }
            fields[count++] = field;
        }
        if (count != 4) return null;
        var hash = line[fields[2]];
        if (!Utf8Parser.TryParse(line[fields[0]], out long size, out int sizeUsed) || sizeUsed != line[fields[0]].Length
            || !Utf8Parser.TryParse(line[fields[1]], out long ticks, out int ticksUsed) || ticksUsed != line[fields[1]].Length
            || hash.Length != 64 || hash.ContainsAnyExcept(s_lowerHex))
            return null;
        return (Encoding.UTF8.GetString(line[fields[3]]), new SourceStamp(size, ticks, Encoding.ASCII.GetString(hash)));
    }

    public string? KnownHash(string sourceFile, SourceStamp now) =>
        previous.TryGetValue(sourceFile, out var known) && known.size == now.size && known.modifiedTicks == now.modifiedTicks
            && now.modifiedTicks < recordedTicks - s_racyTicks
            ? known.hash
            : null;

    /// <summary>The record for the next build: every file-backed asset with the hash now known for it.</summary>
    public static byte[] Record(IEnumerable<StagedAsset> assets)
    {
        // Written straight as bytes: the record of thousands of sources is made on every build.
        var record = new System.Buffers.ArrayBufferWriter<byte>(256 * 1024);
        Append(record, Header + "\t");
        Append(record, DateTime.UtcNow.Ticks);
        Append(record, "\n");
        // A name with a line break cannot stand on a line; its file is simply read again next time.
        foreach (var asset in assets.Where(a => a.Stamp is not null && !a.SourceFile.Contains('\n')).OrderBy(a => a.SourceFile, StringComparer.Ordinal))
        {
            var stamp = asset.Stamp!;
            Append(record, stamp.size);
            Append(record, "\t");
            Append(record, stamp.modifiedTicks);
            Append(record, "\t");
            Append(record, asset.Hash);
            Append(record, "\t");
            Append(record, asset.SourceFile);
            Append(record, "\n");
        }
        return record.WrittenSpan.ToArray();
    }

    private static void Append(System.Buffers.ArrayBufferWriter<byte> record, string text) =>
        record.Advance(Encoding.UTF8.GetBytes(text, record.GetSpan(Encoding.UTF8.GetMaxByteCount(text.Length))));

    private static void Append(System.Buffers.ArrayBufferWriter<byte> record, long number)
    {
        Utf8Formatter.TryFormat(number, record.GetSpan(20), out int written);
        record.Advance(written);
    }
}
