using System.Runtime.InteropServices;

namespace Tools;

/// <summary>What a path names, as far as the tools care.</summary>
internal enum FileKind { Missing, Regular, Directory, Link, Special }

/// <summary>The kind, size and last write time (UTC ticks) of a path, read in one call.</summary>
internal readonly record struct FileFacts(FileKind Kind, long Size, long ModifiedTicks);

/// <summary>One entry of a folder with its facts (a link is not followed); whether a link leads to a folder.</summary>
internal readonly record struct FolderEntry(string Name, FileFacts Facts, bool LinksToFolder);

/// <summary>
/// File facts the class library does not give: the type of a file (a FIFO looks like an empty
/// file to it, and opening one for reading blocks until a writer comes), a path with every link
/// resolved, an atomic swap of two folders and a lock that ends with its process. Off Linux the answers fall back to what the
/// class library knows.
/// </summary>
internal static class UnixFiles
{
    private const int AtCurrentDirectory = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const uint StatxModifiedTime = 0x40;
    private const uint StatxSizeField = 0x200;
    private const int StatxModeOffset = 28;
    private const int StatxSizeOffset = 40;
    private const int StatxModifiedOffset = 112;
    private const int StatxSize = 256;
    private const int TypeMask = 0xF000;
    private const uint RenameExchange = 2;
    private const int OpenDirectory = 0x10000;
    private const int OpenCloseOnExec = 0x80000;
    private const uint StatxFacts = StatxType | StatxModifiedTime | StatxSizeField;
    private const int DirectoryEntryLengthOffset = 16;
    private const int DirectoryEntryTypeOffset = 18;
    private const int DirectoryEntryNameOffset = 19;
    private const byte EntryTypeDirectory = 4;
    private const int ListingBufferBytes = 32 * 1024;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int WouldBlock = 11;
    private const int Interrupted = 4;

    /// <summary>The kind of <paramref name="path"/>; with <paramref name="followLinks"/> a link counts as what it leads to.</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsLinux())
            return Directory.Exists(path) ? FileKind.Directory : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        var buffer = new byte[StatxSize];
        if (Statx(AtCurrentDirectory, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) != 0) return FileKind.Missing;
        return KindIn(buffer);
    }

    /// <summary>
    /// The kind, size and time of <paramref name="path"/>, with as few system calls as the
    /// platform allows: a tree of thousands of files is stamped this way on every build.
    /// </summary>
    public static FileFacts FactsOf(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsLinux())
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileFacts(FileKind.Regular, info.Length, info.LastWriteTimeUtc.Ticks) : new FileFacts(KindOf(path), 0, 0);
        }
        Span<byte> buffer = stackalloc byte[StatxSize];
        return Statx(AtCurrentDirectory, path, followLinks ? 0 : AtSymlinkNoFollow, StatxFacts, buffer) == 0 ? FactsIn(buffer) : new FileFacts(FileKind.Missing, 0, 0);
    }

    /// <summary>
    /// The entries of <paramref name="folder"/> (without "." and "..") with their facts. On Linux
    /// the folder is opened once and read in large blocks, and each entry is looked up by name
    /// relative to the open folder: a source tree is listed this way on every build.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The folder may not be read.</exception>
    /// <exception cref="IOException">The folder cannot be opened or read, or holds a name that is not UTF-8.</exception>
    public static List<FolderEntry> ListFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return new DirectoryInfo(folder).EnumerateFileSystemInfos("*", new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = false })
                .Select(info => new FolderEntry(info.Name, FactsOf(info.FullName, followLinks: false), info.LinkTarget is not null && Directory.Exists(info.FullName))).ToList();
        }
        int descriptor = Open(folder, OpenDirectory | OpenCloseOnExec);
        if (descriptor < 0) throw ListingFailure(folder);
        var block = System.Buffers.ArrayPool<byte>.Shared.Rent(ListingBufferBytes);
        try
        {
            var entries = new List<FolderEntry>();
            Span<byte> facts = stackalloc byte[StatxSize];
            for (long read; (read = GetDirectoryEntries(descriptor, block, block.Length)) != 0;)
            {
                if (read < 0) throw ListingFailure(folder);
                for (int offset = 0; offset < read; offset += BitConverter.ToUInt16(block, offset + DirectoryEntryLengthOffset))
                {
                    var name = block.AsSpan(offset + DirectoryEntryNameOffset);
                    name = name[..name.IndexOf((byte)0)];
                    if (name is [(byte)'.'] or [(byte)'.', (byte)'.']) continue;
                    // A .NET path cannot carry such a name, so the file could be listed but never opened.
                    if (!System.Text.Unicode.Utf8.IsValid(name))
                        throw new IOException($"{Path.Join(folder, System.Text.Encoding.UTF8.GetString(name))}: the name is not valid UTF-8, so it cannot be read; rename it");
                    entries.Add(Entry(descriptor, block, offset, name.Length, facts));
                }
            }
            return entries;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(block);
            Close(descriptor);
        }
    }

    /// <summary>The entry at <paramref name="offset"/> of a block of directory entries, its facts read relative to the open folder.</summary>
    private static FolderEntry Entry(int folder, byte[] block, int offset, int nameLength, Span<byte> facts)
    {
        ref byte name = ref block[offset + DirectoryEntryNameOffset];
        string text = System.Text.Encoding.UTF8.GetString(block, offset + DirectoryEntryNameOffset, nameLength);
        // A folder needs no size or time, and its entry already tells it is one.
        if (block[offset + DirectoryEntryTypeOffset] == EntryTypeDirectory) return new FolderEntry(text, new FileFacts(FileKind.Directory, 0, 0), false);
        if (Statx(folder, ref name, AtSymlinkNoFollow, StatxFacts, ref MemoryMarshal.GetReference(facts)) != 0)
            return new FolderEntry(text, new FileFacts(FileKind.Missing, 0, 0), false);
        var found = FactsIn(facts);
        bool linksToFolder = found.Kind == FileKind.Link && Statx(folder, ref name, 0, StatxType, ref MemoryMarshal.GetReference(facts)) == 0 && KindIn(facts) == FileKind.Directory;
        return new FolderEntry(text, found, linksToFolder);
    }

    private static Exception ListingFailure(string folder)
    {
        int error = Marshal.GetLastPInvokeError();
        string reason = Marshal.GetPInvokeErrorMessage(error);
        return error is 1 or 13 ? new UnauthorizedAccessException($"{folder}: {reason}") : new IOException($"{folder}: cannot be listed ({reason})");
    }

    private static FileFacts FactsIn(ReadOnlySpan<byte> statx)
    {
        long seconds = BitConverter.ToInt64(statx[StatxModifiedOffset..]);
        uint nanoseconds = BitConverter.ToUInt32(statx[(StatxModifiedOffset + 8)..]);
        long ticks = DateTime.UnixEpoch.Ticks + seconds * TimeSpan.TicksPerSecond + nanoseconds / 100;
        return new FileFacts(KindIn(statx), BitConverter.ToInt64(statx[StatxSizeOffset..]), ticks);
    }

    private static FileKind KindIn(ReadOnlySpan<byte> statx) => (BitConverter.ToUInt16(statx[StatxModeOffset..]) & TypeMask) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0xA000 => FileKind.Link,
        _ => FileKind.Special,
    };

    /// <summary>
    /// The absolute path with every link resolved; the part of <paramref name="path"/> that does
    /// not exist yet is appended as it is written.
    /// </summary>
    public static string RealPath(string path)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (!OperatingSystem.IsLinux()) return full;
        string existing = full;
        string rest = "";
        while (KindOf(existing, followLinks: false) == FileKind.Missing && Path.GetDirectoryName(existing) is { } parent)
        {
            rest = rest.Length == 0 ? Path.GetFileName(existing) : Path.Combine(Path.GetFileName(existing), rest);
            existing = parent;
        }
        IntPtr resolved = Realpath(existing, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return full;
        try
        {
            string real = Marshal.PtrToStringUTF8(resolved)!;
            return rest.Length == 0 ? real : Path.Combine(real, rest);
        }
        finally
        {
            Free(resolved);
        }
    }

    /// <summary>
    /// Takes the exclusive lock of an existing folder, waiting while another process holds it
    /// (<paramref name="waiting"/> hears once that it waits). The lock ends when the result is
    /// disposed or the process ends, however it ends. Where the folder cannot be opened or the file
    /// system has no such locks, nothing is locked.
    /// </summary>
    public static IDisposable LockFolder(string folder, Action waiting)
    {
        if (!OperatingSystem.IsLinux()) return new FolderLock(-1);
        int descriptor = Open(folder, OpenDirectory | OpenCloseOnExec);
        if (descriptor < 0) return new FolderLock(-1);
        if (Flock(descriptor, LockExclusive | LockNonBlocking) == 0) return new FolderLock(descriptor);
        if (Marshal.GetLastPInvokeError() == WouldBlock)
        {
            waiting();
            int result;
            while ((result = Flock(descriptor, LockExclusive)) != 0 && Marshal.GetLastPInvokeError() == Interrupted)
            {
            }
            if (result == 0) return new FolderLock(descriptor);
        }
        Close(descriptor);
        return new FolderLock(-1);
    }

    /// <summary>A held folder lock: the open folder, closed on dispose (-1 when nothing is held).</summary>
    private sealed class FolderLock(int descriptor) : IDisposable
    {
        private int _descriptor = descriptor;

        public void Dispose()
        {
            if (_descriptor >= 0) Close(_descriptor);
            _descriptor = -1;
        }
    }

    /// <summary>Swaps two existing folders in one step; false when the file system cannot.</summary>
    public static bool TryExchange(string first, string second) =>
        OperatingSystem.IsLinux() && Renameat2(AtCurrentDirectory, first, AtCurrentDirectory, second, RenameExchange) == 0;

    [DllImport("libc", EntryPoint = "statx")]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "statx")]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);

    [DllImport("libc", EntryPoint = "statx")]
    private static extern int Statx(int directory, ref byte path, int flags, uint mask, ref byte buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "getdents64", SetLastError = true)]
    private static extern long GetDirectoryEntries(int directory, [Out] byte[] buffer, long bytes);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int descriptor, int operation);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int descriptor);

    private static int Statx(int directory, string path, int flags, uint mask, Span<byte> buffer) =>
        Statx(directory, path, flags, mask, ref MemoryMarshal.GetReference(buffer));

    [DllImport("libc", EntryPoint = "realpath")]
    private static extern IntPtr Realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void Free(IntPtr pointer);

    [DllImport("libc", EntryPoint = "renameat2")]
    private static extern int Renameat2(int fromDirectory, [MarshalAs(UnmanagedType.LPUTF8Str)] string from, int toDirectory, [MarshalAs(UnmanagedType.LPUTF8Str)] string to, uint flags);
}
