using System.Runtime.InteropServices;
using KeraLua;

namespace Pack;

/// <summary>
/// The allocator of a sandboxed Lua state: it refuses to grow past a limit, which Lua turns into a
/// "not enough memory" error, so a script cannot exhaust the machine's memory. Keep the instance
/// alive as long as the state; the state holds only the delegate's address.
/// </summary>
internal sealed class LuaMemoryLimit(long limitBytes)
{
    private long _used;

    public LuaAlloc Allocator => Allocate;

    private IntPtr Allocate(IntPtr ud, IntPtr block, UIntPtr oldSize, UIntPtr newSize)
    {
        // For a new block Lua passes the kind of object in oldSize, not a size.
        long old = block == IntPtr.Zero ? 0 : (long)oldSize;
        if (newSize == UIntPtr.Zero)
        {
            if (block != IntPtr.Zero) Marshal.FreeHGlobal(block);
            _used -= old;
            return IntPtr.Zero;
        }
        long grown = (long)newSize - old;
        if (grown > 0 && _used + grown > limitBytes) return IntPtr.Zero;
        IntPtr moved = block == IntPtr.Zero ? Marshal.AllocHGlobal((nint)newSize) : Marshal.ReAllocHGlobal(block, (nint)newSize);
        _used += grown;
        return moved;
    }
}
