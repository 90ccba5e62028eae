using SkiaSharp;

namespace Engine.Text;

/// <summary>
/// One square 8-bit coverage bitmap of the atlas. The GPU side uploads <see cref="Pixels"/> (or
/// just <see cref="DirtyRect"/>) and then calls <see cref="ClearDirty"/>.
/// </summary>
public sealed class AtlasPage : IDisposable
{
    private readonly SKBitmap _bitmap;
    private readonly ShelfPacker _packer;

    internal AtlasPage(int index, int size)
    {
        Index = index;
        _bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Alpha8, SKAlphaType.Premul));
        _bitmap.Erase(SKColors.Transparent);
        Canvas = new SKCanvas(_bitmap);
        _packer = new ShelfPacker(size, size);
    }

    public int Index { get; }
    public int Width => _bitmap.Width;
    public int Height => _bitmap.Height;
    public int RowBytes => _bitmap.RowBytes;
    public long ByteSize => _bitmap.ByteCount;

    /// <summary>Coverage bytes, one per pixel, <see cref="RowBytes"/> per row.</summary>
    public ReadOnlySpan<byte> Pixels => _bitmap.GetPixelSpan();

    /// <summary>The area written since the last <see cref="ClearDirty"/>, in pixels, or null.</summary>
    public (int X, int Y, int Width, int Height)? DirtyRect { get; private set; }

    /// <summary>Counts every write, so an uploader can tell whether its copy is current.</summary>
    public int Version { get; private set; }

    internal SKCanvas Canvas { get; }

    public void ClearDirty() => DirtyRect = null;

    internal bool TryReserve(int width, int height, out int x, out int y) => _packer.TryPack(width, height, out x, out y);

    /// <summary>Records a write; true when the page was clean before it.</summary>
    internal bool MarkDirty(int x, int y, int width, int height)
    {
        Version++;
        if (DirtyRect is not { } d)
        {
            DirtyRect = (x, y, width, height);
            return true;
        }
        int left = Math.Min(d.X, x), top = Math.Min(d.Y, y);
        DirtyRect = (left, top, Math.Max(d.X + d.Width, x + width) - left, Math.Max(d.Y + d.Height, y + height) - top);
        return false;
    }

    public void Dispose()
    {
        Canvas.Dispose();
        _bitmap.Dispose();
    }
}
