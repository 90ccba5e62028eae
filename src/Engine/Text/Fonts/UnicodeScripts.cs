/*
 * Sorts code points into scripts with a binary search over a fixed table of ranges, and answers
 * two questions about a script: whether lines may break between its characters, and which package
 * supplies its fonts. FontLibrary.ReportMissingCharacter chains Of and FontPackage to word its
 * warning. The two script lists differ on purpose in one place: Hangul shares the CJK package with
 * Han and kana, but does not count as breaking between characters. The class keeps no state beyond
 * the read-only table.
 */
namespace Engine.Text;

/// <summary>Script of a code point, and the Debian package whose fonts cover each script.</summary>
public static class UnicodeScripts
{
    /// <summary>
    /// Both ends of a range are inclusive. Entries must stay in ascending order without overlap,
    /// because Of searches by halving; a new range has to be inserted at its place, not appended.
    /// Gaps are allowed and mean Other: U+0531 falls between the Cyrillic range ending at 052F and
    /// the Hebrew one starting at 0590. Neighbouring entries may repeat a script. Some signs inside
    /// a script's block are cut out as Common, such as 30FB to 30FC between two Katakana ranges, so
    /// a Katakana word can contain Common characters.
    /// </summary>
    private static readonly (int First, int Last, UnicodeScript Script)[] Ranges =
    [
        (0x0000, 0x0040, UnicodeScript.Common), (0x0041, 0x005A, UnicodeScript.Latin),
        (0x005B, 0x0060, UnicodeScript.Common), (0x0061, 0x007A, UnicodeScript.Latin),
        (0x007B, 0x00BF, UnicodeScript.Common), (0x00C0, 0x00D6, UnicodeScript.Latin),
        (0x00D7, 0x00D7, UnicodeScript.Common), (0x00D8, 0x00F6, UnicodeScript.Latin),
        (0x00F7, 0x00F7, UnicodeScript.Common), (0x00F8, 0x024F, UnicodeScript.Latin),
        (0x0250, 0x02AF, UnicodeScript.Latin), (0x02B0, 0x02FF, UnicodeScript.Common),
        (0x0300, 0x036F, UnicodeScript.Inherited), (0x0370, 0x03FF, UnicodeScript.Greek),
        (0x0400, 0x052F, UnicodeScript.Cyrillic), (0x0590, 0x05FF, UnicodeScript.Hebrew),
        (0x0600, 0x060B, UnicodeScript.Arabic), (0x060C, 0x060C, UnicodeScript.Common),
        (0x060D, 0x064A, UnicodeScript.Arabic), (0x064B, 0x0655, UnicodeScript.Inherited),
        (0x0656, 0x065F, UnicodeScript.Arabic), (0x0660, 0x0669, UnicodeScript.Arabic),
        (0x066A, 0x066F, UnicodeScript.Arabic), (0x0670, 0x0670, UnicodeScript.Inherited),
        (0x0671, 0x06FF, UnicodeScript.Arabic), (0x0750, 0x077F, UnicodeScript.Arabic),
        (0x0870, 0x08FF, UnicodeScript.Arabic), (0x0900, 0x097F, UnicodeScript.Devanagari),
        (0x0E00, 0x0E7F, UnicodeScript.Thai), (0x1100, 0x11FF, UnicodeScript.Hangul),
        (0x1E00, 0x1EFF, UnicodeScript.Latin), (0x1F00, 0x1FFF, UnicodeScript.Greek),
        (0x2000, 0x2BFF, UnicodeScript.Common), (0x2E80, 0x2FDF, UnicodeScript.Han),
        (0x3000, 0x3004, UnicodeScript.Common), (0x3005, 0x3005, UnicodeScript.Han),
        (0x3006, 0x3006, UnicodeScript.Common), (0x3007, 0x3007, UnicodeScript.Han),
        (0x3008, 0x3020, UnicodeScript.Common), (0x3021, 0x3029, UnicodeScript.Han),
        (0x302A, 0x302D, UnicodeScript.Inherited), (0x302E, 0x302F, UnicodeScript.Hangul),
        (0x3030, 0x3037, UnicodeScript.Common), (0x3038, 0x303B, UnicodeScript.Han),
        (0x303C, 0x303F, UnicodeScript.Common), (0x3041, 0x3096, UnicodeScript.Hiragana),
        (0x3099, 0x309A, UnicodeScript.Inherited), (0x309B, 0x309C, UnicodeScript.Common),
        (0x309D, 0x309F, UnicodeScript.Hiragana), (0x30A0, 0x30A0, UnicodeScript.Common),
        (0x30A1, 0x30FA, UnicodeScript.Katakana), (0x30FB, 0x30FC, UnicodeScript.Common),
        (0x30FD, 0x30FF, UnicodeScript.Katakana), (0x3100, 0x312F, UnicodeScript.Bopomofo),
        (0x3130, 0x318F, UnicodeScript.Hangul), (0x31A0, 0x31BF, UnicodeScript.Bopomofo),
        (0x31F0, 0x31FF, UnicodeScript.Katakana), (0x3200, 0x33FF, UnicodeScript.Common),
        (0x3400, 0x4DBF, UnicodeScript.Han), (0x4E00, 0x9FFF, UnicodeScript.Han),
        (0xA960, 0xA97F, UnicodeScript.Hangul), (0xAC00, 0xD7FF, UnicodeScript.Hangul),
        (0xF900, 0xFAFF, UnicodeScript.Han), (0xFB1D, 0xFB4F, UnicodeScript.Hebrew),
        (0xFB50, 0xFDFF, UnicodeScript.Arabic), (0xFE00, 0xFE0F, UnicodeScript.Inherited),
        (0xFE10, 0xFE6F, UnicodeScript.Common), (0xFE70, 0xFEFE, UnicodeScript.Arabic),
        (0xFEFF, 0xFF20, UnicodeScript.Common), (0xFF21, 0xFF3A, UnicodeScript.Latin),
        (0xFF3B, 0xFF40, UnicodeScript.Common), (0xFF41, 0xFF5A, UnicodeScript.Latin),
        (0xFF5B, 0xFF65, UnicodeScript.Common), (0xFF66, 0xFF9D, UnicodeScript.Katakana),
        (0xFF9E, 0xFF9F, UnicodeScript.Common), (0xFFA0, 0xFFDC, UnicodeScript.Hangul),
        (0xFFE0, 0xFFFD, UnicodeScript.Common), (0x1B000, 0x1B16F, UnicodeScript.Hiragana),
        (0x1F000, 0x1F0FF, UnicodeScript.Common), (0x1F300, 0x1FAFF, UnicodeScript.Emoji),
        (0x20000, 0x3FFFF, UnicodeScript.Han), (0xE0100, 0xE01EF, UnicodeScript.Inherited),
    ];

    /// <summary>
    /// Accepts any integer: negative values and values past the last range match no entry and come
    /// back as Other instead of throwing.
    /// </summary>
    public static UnicodeScript Of(int codePoint)
    {
        // The bounds are inclusive, so a match can only lie in lo to hi, and the search is over
        // once lo passes hi.
        int lo = 0, hi = Ranges.Length - 1;
        while (lo <= hi)
        {
            // A range wholly below the code point rules out itself and all before it; one wholly
            // above rules out itself and all after it. If neither holds, the code point lies
            // inside the range.
            int mid = (lo + hi) >> 1;
            if (Ranges[mid].Last < codePoint) lo = mid + 1;
            else if (Ranges[mid].First > codePoint) hi = mid - 1;
            else return Ranges[mid].Script;
        }
        // The code point fell into a gap. ReportMissingCharacter keys its warning by script, so
        // all such characters share a single warning, which names only the first one seen.
        return UnicodeScript.Other;
    }

    /// <summary>Whether the script is written without spaces, so a line may break between any two characters.</summary>
    public static bool BreaksBetweenCharacters(UnicodeScript script) =>
        script is UnicodeScript.Han or UnicodeScript.Hiragana or UnicodeScript.Katakana or UnicodeScript.Bopomofo or UnicodeScript.Emoji;

    /// <summary>The Debian package to install when no font on the machine has the script.</summary>
    public static string FontPackage(UnicodeScript script) => script switch
    {
        UnicodeScript.Han or UnicodeScript.Hiragana or UnicodeScript.Katakana or UnicodeScript.Bopomofo
            or UnicodeScript.Hangul => "fonts-noto-cjk",
        UnicodeScript.Emoji => "fonts-noto-color-emoji",
        UnicodeScript.Other => "fonts-noto-extra",
        _ => "fonts-noto-core",
    };
}
