using System.Globalization;
using System.Security.Cryptography;
using Engine;

namespace NV;

/// <summary>
/// Content hashes of files in the writable data directory, remembered with the length and the
/// modification time they were taken at, so that checking an install does not read every large
/// file again on each run. An entry whose file has since changed either is ignored. Main thread only.
/// </summary>
internal sealed class FileHashCache
{
    public const string FileName = "filehashes.txt";

    // The cache is only a shortcut; a file grown beyond this is not trusted to be one.
    private const long MostBytes = 16 << 20;

    private readonly string _path;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _changed;

    private FileHashCache(string directory) => _path = Path.Combine(directory, FileName);

    /// <summary>The cache of <paramref name="directory"/>; an unreadable or malformed cache counts as empty.</summary>
    public static FileHashCache Load(string directory)
    {
        var cache = new FileHashCache(directory);
        try
        {
            var file = new FileInfo(cache._path);
            if (!file.Exists || file.Length > MostBytes) return cache;
            foreach (var line in File.ReadLines(cache._path))
            {
                if (Entry.Parse(line) is { } entry) cache._entries[entry.FullName] = entry;
            }
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[FileHashCache] {cache._path} cannot be read, hashes are taken again: {failure.Message}");
        }
        return cache;
    }

    /// <summary>The content hash of <paramref name="file"/>, stored as <paramref name="fullName"/>; read from disk unless remembered for this length and time.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public string HashOf(string fullName, FileInfo file)
    {
        long ticks = file.LastWriteTimeUtc.Ticks;
        if (_entries.TryGetValue(fullName, out var known) && known.Length == file.Length && known.Ticks == ticks) return known.Hash;
        string hash;
        using (var stream = file.OpenRead()) hash = ContentHash.Format(SHA256.HashData(stream));
        Remember(fullName, file, hash);
        return hash;
    }

    /// <summary>Notes the hash of a file whose content has just been checked.</summary>
    public void Remember(string fullName, FileInfo file, string hash)
    {
        file.Refresh();
        _entries[fullName] = new Entry(fullName, file.Length, file.LastWriteTimeUtc.Ticks, hash);
        _changed = true;
    }

    /// <summary>Writes the cache if it changed; a failure costs only the shortcut and is logged as a warning.</summary>
    public void Save()
    {
        if (!_changed) return;
        try
        {
            AtomicFile.WriteAllText(_path, string.Concat(_entries.Values.Select(entry => entry + "\n")));
            _changed = false;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[FileHashCache] {_path} cannot be written: {failure.Message}");
        }
    }

    private sealed record Entry(string FullName, long Length, long Ticks, string Hash)
    {
        public static Entry? Parse(string line)
        {
            var fields = line.Split('|');
            if (fields.Length != 4) return null;
            var c = CultureInfo.InvariantCulture;
            return long.TryParse(fields[1], NumberStyles.None, c, out long length) && long.TryParse(fields[2], NumberStyles.None, c, out long ticks)
                ? new Entry(fields[0], length, ticks, fields[3])
                : null;
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{FullName}|{Length}|{Ticks}|{Hash}");
    }
}
