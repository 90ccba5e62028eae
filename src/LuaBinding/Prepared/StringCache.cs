using System.Text;

namespace LuaBinding.Prepared;

/// <summary>
/// The host strings of the short Lua strings read last, by address. Lua keeps one copy of each short
/// string, so the same text arrives at the same address while it lives; the bytes are compared as
/// well, since a collected string's address may be reused for another.
/// </summary>
internal sealed unsafe class StringCache
{
    private const int Slots = 256;
    private const int LongestCached = 64;

    private readonly (nint Address, byte[] Bytes, string Text)[] _entries = new (nint, byte[], string)[Slots];

    public string Get(byte* text, int length)
    {
        var bytes = new ReadOnlySpan<byte>(text, length);
        if (length > LongestCached)
            return Encoding.UTF8.GetString(bytes);
        ref var entry = ref _entries[(int)((nint)text >> 4) & (Slots - 1)];
        if (entry.Address == (nint)text && bytes.SequenceEqual(entry.Bytes))
            return entry.Text;
        entry = ((nint)text, bytes.ToArray(), Encoding.UTF8.GetString(bytes));
        return entry.Text;
    }
}
