using Engine.UI;

namespace NV;

/// <summary>Alignments as mirror mode sees them: left and right change places, centred and justified stay.</summary>
public static class TextAlignmentMirror
{
    private const int Columns = 4;
    private const int Left = 0;
    private const int Right = 2;

    public static TextAlignmentOptions Mirrored(this TextAlignmentOptions alignment)
    {
        int value = (int)alignment, column = value % Columns, row = value - column;
        return column switch
        {
            Left => (TextAlignmentOptions)(row + Right),
            Right => (TextAlignmentOptions)(row + Left),
            _ => alignment,
        };
    }
}
