namespace NV;

/// <summary>
/// The growable byte buffer a received WebSocket message is handed over in. Its capacity is
/// always a multiple of <see cref="RESIZE_CHUNK_SIZE"/>; the valid bytes are the first
/// <see cref="Len"/> of <see cref="Array"/>.
/// </summary>
public sealed class WSBuffer
{
    public const int RESIZE_CHUNK_SIZE = 256;

    private byte[] _buf;
    private int _len;

    public WSBuffer(int size)
    {
        _buf = new byte[RoundUp(Math.Max(0, size))];
    }

    public int Len => _len;
    public int Cap => _buf.Length;
    public byte[] Array => _buf;

    /// <summary>Adds the first <paramref name="size"/> bytes of <paramref name="buf"/> (at most all of them).</summary>
    public void Append(byte[] buf, int size)
    {
        int count = Math.Clamp(size, 0, buf.Length);
        int needed = checked(_len + count);
        if (needed > _buf.Length) System.Array.Resize(ref _buf, RoundUp(needed));
        Buffer.BlockCopy(buf, 0, _buf, _len, count);
        _len = needed;
    }

    public void Clear() => _len = 0;

    /// <summary>The message's bytes as UTF-8 text, for scripts that exchange text.</summary>
    public override string ToString() => System.Text.Encoding.UTF8.GetString(_buf, 0, _len);

    private static int RoundUp(int size) => checked((size + RESIZE_CHUNK_SIZE - 1) / RESIZE_CHUNK_SIZE * RESIZE_CHUNK_SIZE);
}
