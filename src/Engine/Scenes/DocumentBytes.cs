using System.Buffers;

namespace Engine;

/// <summary>
/// A scene document's bytes in a pooled buffer. A large scene's document runs to megabytes and is
/// dead as soon as the scene is built; a fresh array per load would land on the large-object heap
/// each time, which only a full collection empties.
/// </summary>
internal sealed class DocumentBytes : IDisposable
{
    private byte[]? _buffer;
    private readonly int _length;

    private DocumentBytes(byte[] buffer, int length)
    {
        _buffer = buffer;
        _length = length;
    }

    public ReadOnlyMemory<byte> Memory => new(_buffer ?? throw new ObjectDisposedException(nameof(DocumentBytes)), 0, _length);

    /// <summary>Reads the whole file; one that changes size while it is read is read as far as it goes.</summary>
    public static DocumentBytes Read(string file)
    {
        using var handle = File.OpenHandle(file);
        long size = RandomAccess.GetLength(handle);
        if (size > Array.MaxLength) throw new IOException($"{size} bytes is more than a document can have");
        var buffer = ArrayPool<byte>.Shared.Rent((int)size);
        int length = 0;
        try
        {
            for (int read; length < size && (read = RandomAccess.Read(handle, buffer.AsSpan(length, (int)size - length), length)) > 0;)
                length += read;
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        return new DocumentBytes(buffer, length);
    }

    public void Dispose()
    {
        if (_buffer is null) return;
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = null;
    }
}
