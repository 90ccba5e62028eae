using System.Buffers;

namespace UpdateServer.Faults;

/// <summary>
/// A response body that applies a stall, truncation or corruption fault on its way out.
/// Stalls and truncations flush what they let through first, so the client really has
/// received the headers and the first bytes when the connection goes quiet or closes.
/// </summary>
/// <remarks>
/// A flush only hands the bytes to the server's output queue, and closing the connection
/// discards whatever is still queued, so a truncation waits a moment before it closes.
/// </remarks>
public sealed class FaultyBodyStream(Stream inner, FaultRule fault, Action abortConnection, CancellationToken waitEnd)
    : Stream
{
    /// <summary>Every byte at a multiple of this offset in the body is inverted by a corruption.</summary>
    public const int CorruptInterval = 512;

    private static readonly TimeSpan DrainTime = TimeSpan.FromMilliseconds(200);

    private long _position;
    private bool _cut;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _position; set => throw new NotSupportedException(); }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_cut || buffer.IsEmpty)
            return;
        if (fault.Kind == FaultKind.Corrupt)
            await WriteCorruptedAsync(buffer, cancellationToken);
        else
            await WriteUntilCutAsync(buffer, cancellationToken);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override Task FlushAsync(CancellationToken cancellationToken) =>
        _cut ? Task.CompletedTask : inner.FlushAsync(cancellationToken);

    public override void Flush() => throw new NotSupportedException("synchronous writes are not supported");
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("synchronous writes are not supported");
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    private async Task WriteCorruptedAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken)
    {
        var copy = ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            buffer.CopyTo(copy);
            var first = (int)((CorruptInterval - _position % CorruptInterval) % CorruptInterval);
            for (var i = first; i < buffer.Length; i += CorruptInterval)
                copy[i] ^= 0xFF;
            _position += buffer.Length;
            await inner.WriteAsync(copy.AsMemory(0, buffer.Length), cancellationToken);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    private async Task WriteUntilCutAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken)
    {
        var allowed = (int)Math.Min(buffer.Length, Math.Max(0, fault.AfterBytes - _position));
        if (allowed > 0)
            await inner.WriteAsync(buffer[..allowed], cancellationToken);
        _position += allowed;
        if (allowed == buffer.Length)
            return;

        await inner.FlushAsync(cancellationToken);
        await Task.Delay(fault.Kind == FaultKind.Stall ? Timeout.InfiniteTimeSpan : DrainTime, waitEnd);
        _cut = true;
        abortConnection();
    }
}
