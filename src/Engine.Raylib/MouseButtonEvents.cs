using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Every press and release of the mouse buttons, in order, straight from the window system's
/// callbacks. raylib itself keeps only the button state at the end of each poll, so a press and a
/// release that arrive in one frame would cancel out; this hook sits in front of raylib's own
/// button callback (which it still calls) and queues each transition. The window library is linked
/// into raylib's shared object without exporting its functions, so they are found through the
/// object's symbol table. When they cannot be found, <see cref="Install"/> returns false and the
/// window falls back to raylib's per-frame state.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    public readonly record struct Transition(int Button, bool Down);

    private const int ActionRelease = 0;
    private const int ActionPress = 1;
    private static readonly Queue<Transition> s_queue = new();
    private static delegate* unmanaged<nint, int, int, int, void> s_previous;

    /// <summary>Looks the window library's functions up on a worker (it reads raylib's shared object), which the window's opening need not wait for.</summary>
    public static Task<nint[]?> FindFunctions() => Task.Run(() => RaylibSymbols.Find("glfwGetCurrentContext", "glfwSetMouseButtonCallback"));

    /// <summary>Hooks the open window's button callback with the functions <see cref="FindFunctions"/> found.</summary>
    public static bool Install(Task<nint[]?> functions)
    {
        var symbols = functions.GetAwaiter().GetResult();
        if (symbols is null) return false;
        var currentContext = (delegate* unmanaged<nint>)symbols[0];
        var setCallback = (delegate* unmanaged<nint, nint, nint>)symbols[1];
        nint window = currentContext();
        if (window == 0) return false;
        delegate* unmanaged<nint, int, int, int, void> ours = &OnButton;
        s_previous = (delegate* unmanaged<nint, int, int, int, void>)setCallback(window, (nint)ours);
        return true;
    }

    public static bool TryDequeue(out Transition transition) => s_queue.TryDequeue(out transition);

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action is ActionPress or ActionRelease) s_queue.Enqueue(new Transition(button, action == ActionPress));
        if (s_previous != null) s_previous(window, button, action, mods);
    }

    /// <summary>Finds functions of raylib's shared object by name in its ELF symbol table, local symbols included.</summary>
    private static class RaylibSymbols
    {
        private const uint SymbolTableSection = 2;
        private const int SectionHeaderSize = 64;
        private const int SymbolSize = 24;
        private const string KnownExport = "InitWindow";

        [StructLayout(LayoutKind.Sequential)]
        private struct DlInfo
        {
            public nint FileName;
            public nint FileBase;
            public nint SymbolName;
            public nint SymbolAddress;
        }

        [DllImport("libc", EntryPoint = "dladdr")]
        private static extern int DlAddr(nint address, out DlInfo info);

        /// <summary>The addresses of <paramref name="names"/>, or null when any is missing or the object cannot be read.</summary>
        public static nint[]? Find(params string[] names)
        {
            if (!OperatingSystem.IsLinux()) return null;
            try
            {
                nint library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
                if (!NativeLibrary.TryGetExport(library, KnownExport, out nint known)) return null;
                if (DlAddr(known, out var info) == 0 || info.FileName == 0) return null;
                string path = Marshal.PtrToStringUTF8(info.FileName)!;
                var values = ReadSymbolValues(File.ReadAllBytes(path), [KnownExport, .. names]);
                if (values is null || info.FileBase + (nint)values[0] != known) return null;
                return values.Skip(1).Select(v => info.FileBase + (nint)v).ToArray();
            }
            catch (Exception failure) when (failure is IOException or DllNotFoundException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        /// <summary>Each name's symbol value from the object's symbol table; every offset is checked against the file.</summary>
        private static ulong[]? ReadSymbolValues(byte[] elf, string[] names)
        {
            if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return null;
            var span = elf.AsSpan();
            ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
            int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            if (!Fits(elf, sectionTable, (ulong)sectionCount * SectionHeaderSize)) return null;
            for (int i = 0; i < sectionCount; i++)
            {
                var header = span.Slice((int)sectionTable + i * SectionHeaderSize, SectionHeaderSize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableSection) continue;
                ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
                ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
                uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
                if (link >= sectionCount || !Fits(elf, offset, size)) return null;
                var strings = span.Slice((int)sectionTable + (int)link * SectionHeaderSize, SectionHeaderSize);
                ulong stringsOffset = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
                ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
                if (!Fits(elf, stringsOffset, stringsSize)) return null;
                return Lookup(span.Slice((int)offset, (int)size), span.Slice((int)stringsOffset, (int)stringsSize), names);
            }
            return null;
        }

        private static ulong[]? Lookup(ReadOnlySpan<byte> symbols, ReadOnlySpan<byte> strings, string[] names)
        {
            var found = new ulong[names.Length];
            int remaining = names.Length;
            for (int at = 0; at + SymbolSize <= symbols.Length && remaining > 0; at += SymbolSize)
            {
                uint nameOffset = BinaryPrimitives.ReadUInt32LittleEndian(symbols[at..]);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbols[(at + 8)..]);
                if (nameOffset >= strings.Length || value == 0) continue;
                var rest = strings[(int)nameOffset..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                int index = Array.IndexOf(names, name);
                if (index < 0 || found[index] != 0) continue;
                found[index] = value;
                remaining--;
            }
            return remaining == 0 ? found : null;
        }

        private static bool Fits(byte[] file, ulong offset, ulong size) =>
            offset <= (ulong)file.Length && size <= (ulong)file.Length - offset;
    }
}
