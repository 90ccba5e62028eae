namespace Engine.Text;

/// <summary>
/// Packs rectangles into rows ("shelves"). Glyphs of one size have nearly equal heights, so a
/// shelf is reused only by rectangles that waste little of its height.
/// </summary>
internal sealed class ShelfPacker
{
    private const int Spacing = 1;
    private readonly int _width;
    private readonly int _height;
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _top;

    public ShelfPacker(int width, int height)
    {
        _width = width;
        _height = height;
    }

    public bool TryPack(int width, int height, out int x, out int y)
    {
        int paddedWidth = width + Spacing, paddedHeight = height + Spacing;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            bool fits = paddedHeight <= shelf.Height && paddedHeight * 4 >= shelf.Height * 3 && shelf.X + paddedWidth <= _width;
            if (!fits) continue;
            x = shelf.X;
            y = shelf.Y;
            _shelves[i] = shelf with { X = shelf.X + paddedWidth };
            return true;
        }
        if (_top + paddedHeight > _height || paddedWidth > _width)
        {
            x = y = 0;
            return false;
        }
        _shelves.Add((_top, paddedHeight, paddedWidth));
        x = 0;
        y = _top;
        _top += paddedHeight;
        return true;
    }
}
