namespace Engine.Text;

/// <summary>
/// Bidirectional types of code points. The table covers the scripts the client shows (Latin, CJK,
/// Hangul, Hebrew, Arabic) and the punctuation, digits and controls around them; everything else
/// is left-to-right, which is the Unicode default outside the right-to-left blocks.
/// </summary>
public static class BidiCharacterTypes
{
    private static readonly (int First, int Last, BidiClass Type)[] Ranges =
    [
        (0x0000, 0x0008, BidiClass.BN), (0x0009, 0x0009, BidiClass.S), (0x000A, 0x000A, BidiClass.B),
        (0x000B, 0x000B, BidiClass.S), (0x000C, 0x000C, BidiClass.WS), (0x000D, 0x000D, BidiClass.B),
        (0x000E, 0x001B, BidiClass.BN), (0x001C, 0x001E, BidiClass.B), (0x001F, 0x001F, BidiClass.S),
        (0x0020, 0x0020, BidiClass.WS), (0x0021, 0x0022, BidiClass.ON), (0x0023, 0x0025, BidiClass.ET),
        (0x0026, 0x002A, BidiClass.ON), (0x002B, 0x002B, BidiClass.ES), (0x002C, 0x002C, BidiClass.CS),
        (0x002D, 0x002D, BidiClass.ES), (0x002E, 0x002F, BidiClass.CS), (0x0030, 0x0039, BidiClass.EN),
        (0x003A, 0x003A, BidiClass.CS), (0x003B, 0x0040, BidiClass.ON), (0x005B, 0x0060, BidiClass.ON),
        (0x007B, 0x007E, BidiClass.ON), (0x007F, 0x0084, BidiClass.BN), (0x0085, 0x0085, BidiClass.B),
        (0x0086, 0x009F, BidiClass.BN), (0x00A0, 0x00A0, BidiClass.CS), (0x00A1, 0x00A1, BidiClass.ON),
        (0x00A2, 0x00A5, BidiClass.ET), (0x00A6, 0x00A9, BidiClass.ON), (0x00AB, 0x00AC, BidiClass.ON),
        (0x00AD, 0x00AD, BidiClass.BN), (0x00AE, 0x00AF, BidiClass.ON), (0x00B0, 0x00B1, BidiClass.ET),
        (0x00B2, 0x00B3, BidiClass.EN), (0x00B4, 0x00B4, BidiClass.ON), (0x00B6, 0x00B8, BidiClass.ON),
        (0x00B9, 0x00B9, BidiClass.EN), (0x00BB, 0x00BF, BidiClass.ON), (0x00D7, 0x00D7, BidiClass.ON),
        (0x00F7, 0x00F7, BidiClass.ON), (0x02B9, 0x02BA, BidiClass.ON), (0x02C2, 0x02CF, BidiClass.ON),
        (0x02D2, 0x02DF, BidiClass.ON), (0x02E5, 0x02ED, BidiClass.ON), (0x02EF, 0x02FF, BidiClass.ON),
        (0x0300, 0x036F, BidiClass.NSM), (0x0483, 0x0489, BidiClass.NSM),
        (0x0590, 0x0590, BidiClass.R), (0x0591, 0x05BD, BidiClass.NSM), (0x05BE, 0x05BE, BidiClass.R),
        (0x05BF, 0x05BF, BidiClass.NSM), (0x05C0, 0x05C0, BidiClass.R), (0x05C1, 0x05C2, BidiClass.NSM),
        (0x05C3, 0x05C3, BidiClass.R), (0x05C4, 0x05C5, BidiClass.NSM), (0x05C6, 0x05C6, BidiClass.R),
        (0x05C7, 0x05C7, BidiClass.NSM), (0x05C8, 0x05FF, BidiClass.R),
        (0x0600, 0x0605, BidiClass.AN), (0x0606, 0x0607, BidiClass.ON), (0x0608, 0x0608, BidiClass.AL),
        (0x0609, 0x060A, BidiClass.ET), (0x060B, 0x060B, BidiClass.AL), (0x060C, 0x060C, BidiClass.CS),
        (0x060D, 0x060D, BidiClass.AL), (0x060E, 0x060F, BidiClass.ON), (0x0610, 0x061A, BidiClass.NSM),
        (0x061B, 0x064A, BidiClass.AL), (0x064B, 0x065F, BidiClass.NSM), (0x0660, 0x0669, BidiClass.AN),
        (0x066A, 0x066A, BidiClass.ET), (0x066B, 0x066C, BidiClass.AN), (0x066D, 0x066F, BidiClass.AL),
        (0x0670, 0x0670, BidiClass.NSM), (0x0671, 0x06D5, BidiClass.AL), (0x06D6, 0x06DC, BidiClass.NSM),
        (0x06DD, 0x06DD, BidiClass.AN), (0x06DE, 0x06DE, BidiClass.ON), (0x06DF, 0x06E4, BidiClass.NSM),
        (0x06E5, 0x06E6, BidiClass.AL), (0x06E7, 0x06E8, BidiClass.NSM), (0x06E9, 0x06E9, BidiClass.ON),
        (0x06EA, 0x06ED, BidiClass.NSM), (0x06EE, 0x06EF, BidiClass.AL), (0x06F0, 0x06F9, BidiClass.EN),
        (0x06FA, 0x0710, BidiClass.AL), (0x0711, 0x0711, BidiClass.NSM), (0x0712, 0x072F, BidiClass.AL),
        (0x0730, 0x074A, BidiClass.NSM), (0x074B, 0x07BF, BidiClass.AL), (0x07C0, 0x085F, BidiClass.R), (0x0860, 0x08FF, BidiClass.AL),
        (0x1680, 0x1680, BidiClass.WS), (0x2000, 0x200A, BidiClass.WS), (0x200B, 0x200D, BidiClass.BN),
        (0x200E, 0x200E, BidiClass.L), (0x200F, 0x200F, BidiClass.R), (0x2010, 0x2027, BidiClass.ON),
        (0x2028, 0x2028, BidiClass.WS), (0x2029, 0x2029, BidiClass.B), (0x202A, 0x202A, BidiClass.LRE),
        (0x202B, 0x202B, BidiClass.RLE), (0x202C, 0x202C, BidiClass.PDF), (0x202D, 0x202D, BidiClass.LRO),
        (0x202E, 0x202E, BidiClass.RLO), (0x202F, 0x202F, BidiClass.CS), (0x2030, 0x2034, BidiClass.ET),
        (0x2035, 0x2043, BidiClass.ON), (0x2044, 0x2044, BidiClass.CS), (0x2045, 0x205E, BidiClass.ON),
        (0x205F, 0x205F, BidiClass.WS), (0x2060, 0x2065, BidiClass.BN), (0x2066, 0x2066, BidiClass.LRI),
        (0x2067, 0x2067, BidiClass.RLI), (0x2068, 0x2068, BidiClass.FSI), (0x2069, 0x2069, BidiClass.PDI),
        (0x206A, 0x206F, BidiClass.BN), (0x2070, 0x2070, BidiClass.EN), (0x2074, 0x2079, BidiClass.EN),
        (0x207A, 0x207B, BidiClass.ES), (0x207C, 0x207E, BidiClass.ON), (0x2080, 0x2089, BidiClass.EN),
        (0x208A, 0x208B, BidiClass.ES), (0x208C, 0x208E, BidiClass.ON), (0x20A0, 0x20CF, BidiClass.ET),
        (0x20D0, 0x20F0, BidiClass.NSM), (0x2100, 0x2101, BidiClass.ON), (0x2103, 0x2106, BidiClass.ON),
        (0x2108, 0x2109, BidiClass.ON), (0x2116, 0x2118, BidiClass.ON), (0x211E, 0x2123, BidiClass.ON),
        (0x2190, 0x2211, BidiClass.ON), (0x2212, 0x2212, BidiClass.ES), (0x2213, 0x2213, BidiClass.ET),
        (0x2214, 0x2335, BidiClass.ON), (0x2400, 0x24FF, BidiClass.ON), (0x2500, 0x27FF, BidiClass.ON),
        (0x2900, 0x2BFF, BidiClass.ON), (0x2E00, 0x2E7F, BidiClass.ON), (0x3000, 0x3000, BidiClass.WS),
        (0x3001, 0x3004, BidiClass.ON), (0x3008, 0x3020, BidiClass.ON), (0x302A, 0x302D, BidiClass.NSM),
        (0x3030, 0x3030, BidiClass.ON), (0x3099, 0x309A, BidiClass.NSM), (0x309B, 0x309C, BidiClass.ON),
        (0x30A0, 0x30A0, BidiClass.ON), (0x30FB, 0x30FB, BidiClass.ON), (0xFB1D, 0xFB1D, BidiClass.R),
        (0xFB1E, 0xFB1E, BidiClass.NSM), (0xFB1F, 0xFB4F, BidiClass.R), (0xFB50, 0xFDCF, BidiClass.AL),
        (0xFDF0, 0xFDFF, BidiClass.AL), (0xFE00, 0xFE0F, BidiClass.NSM), (0xFE10, 0xFE19, BidiClass.ON),
        (0xFE20, 0xFE2F, BidiClass.NSM), (0xFE30, 0xFE4F, BidiClass.ON), (0xFE50, 0xFE50, BidiClass.CS),
        (0xFE51, 0xFE51, BidiClass.ON), (0xFE52, 0xFE52, BidiClass.CS), (0xFE54, 0xFE54, BidiClass.ON),
        (0xFE55, 0xFE55, BidiClass.CS), (0xFE56, 0xFE5E, BidiClass.ON), (0xFE5F, 0xFE5F, BidiClass.ET),
        (0xFE60, 0xFE61, BidiClass.ON), (0xFE62, 0xFE63, BidiClass.ES), (0xFE64, 0xFE66, BidiClass.ON),
        (0xFE68, 0xFE68, BidiClass.ON), (0xFE69, 0xFE6A, BidiClass.ET), (0xFE6B, 0xFE6B, BidiClass.ON),
        (0xFE70, 0xFEFE, BidiClass.AL), (0xFEFF, 0xFEFF, BidiClass.BN), (0xFF01, 0xFF02, BidiClass.ON),
        (0xFF03, 0xFF05, BidiClass.ET), (0xFF06, 0xFF0A, BidiClass.ON), (0xFF0B, 0xFF0B, BidiClass.ES),
        (0xFF0C, 0xFF0C, BidiClass.CS), (0xFF0D, 0xFF0D, BidiClass.ES), (0xFF0E, 0xFF0F, BidiClass.CS),
        (0xFF10, 0xFF19, BidiClass.EN), (0xFF1A, 0xFF1A, BidiClass.CS), (0xFF1B, 0xFF20, BidiClass.ON),
        (0xFF3B, 0xFF40, BidiClass.ON), (0xFF5B, 0xFF65, BidiClass.ON), (0xFFE0, 0xFFE1, BidiClass.ET),
        (0xFFE2, 0xFFE4, BidiClass.ON), (0xFFE5, 0xFFE6, BidiClass.ET), (0xFFE8, 0xFFEE, BidiClass.ON),
        (0xFFF9, 0xFFFD, BidiClass.ON), (0x10800, 0x10FFF, BidiClass.R), (0x1E800, 0x1EDFF, BidiClass.R),
        (0x1EE00, 0x1EEFF, BidiClass.AL), (0x1F000, 0x1FAFF, BidiClass.ON),
    ];

    private static readonly BidiClass[] Latin1 = BuildLatin1();

    public static BidiClass Of(int codePoint)
    {
        if (codePoint < Latin1.Length) return Latin1[codePoint];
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
        int lo = 0, hi = Ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (Ranges[mid].Last < codePoint) lo = mid + 1;
            else if (Ranges[mid].First > codePoint) hi = mid - 1;
            else return Ranges[mid].Type;
        }
        return BidiClass.L;
    }
}
