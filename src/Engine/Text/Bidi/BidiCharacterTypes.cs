namespace Engine.Text;

/// <summary>
/// Bidirectional types of code points, from the Unicode data files (see
/// <see cref="BidiClassTable"/>), with the defaults for unassigned code points in right-to-left
/// blocks. Latin-1 is looked up directly; the rest by binary search over runs of one class.
/// </summary>
public static class BidiCharacterTypes
{
    private static readonly BidiClass[] Latin1 = BuildLatin1();

    public static BidiClass Of(int codePoint)
    {
        if ((uint)codePoint < (uint)Latin1.Length) return Latin1[codePoint];
        return Search(codePoint);
    }

    private static BidiClass[] BuildLatin1()
    {
        var table = new BidiClass[0x100];
        for (int cp = 0; cp < table.Length; cp++) table[cp] = Search(cp);
        return table;
    }

    private static BidiClass Search(int codePoint)
    {
        if ((uint)codePoint > 0x10FFFF) return BidiClass.L;
        int found = Array.BinarySearch(BidiClassTable.Starts, codePoint);
        return BidiClassTable.Values[found >= 0 ? found : ~found - 1];
    }
}
