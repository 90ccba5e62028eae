/*
 * Turns text into a short key by hashing it to 32 bits and writing the number in the 91 symbols of
 * codeList. GetKey hashes with GetKeyUint and GetKeyCrc32 with GetCRC32; both finish in
 * UintToString. Reordering codeList or changing a hash constant changes the keys.
 */
using System.Text;
using Engine;

namespace NV;

/// <summary>Short text keys: the base-91 form of a 32-bit text hash, or of the CRC-32/MPEG-2 of the text's UTF-8 bytes.</summary>
public static class HashKey
{
    /// <summary>
    /// A symbol's position is its digit value, from "a" for 0 to "/" for 90, so UintToString needs
    /// exactly 91 distinct entries.
    /// </summary>
    public static readonly string[] codeList =
    [
        "a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "k", "l", "m", "n", "o", "p", "q", "r", "s", "t", "u", "v", "w", "x", "y", "z",
        "A", "B", "C", "D", "E", "F", "G", "H", "I", "J", "K", "L", "M", "N", "O", "P", "Q", "R", "S", "T", "U", "V", "W", "X", "Y", "Z",
        "0", "1", "2", "3", "4", "5", "6", "7", "8", "9",
        "_", "~", "!", "@", "#", "$", "%", "^", "&", "(", ")", "[", "]", "{", "}", "<", ">", "*", "+", "-", "=", ";", ":", "'", ".", ",", "?", "|", "/",
    ];

    public static readonly uint[] crcTable = BuildCrcTable();

    public static string GetKey(string text) => UintToString(GetKeyUint(text));

    public static Dictionary<string, string> GetKey(List<string> textList)
    {
        // Keys must compare by ordinal, since "a" and "A" are different digits.
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        GetKey(keys, textList);
        return keys;
    }

    /// <summary>Adds the key of each text; a key already held by another text keeps its first text and is logged.</summary>
    public static void GetKey(Dictionary<string, string> dic, List<string> textList)
    {
        foreach (var text in textList)
        {
            string key = GetKey(text);
            // A text listed twice finds itself under its key and passes silently.
            if (!dic.TryGetValue(key, out var existing)) dic.Add(key, text);
            else if (existing != text) Log.Error("哈希Key冲突：{" + true + ", " + text + "}");
        }
    }

    public static uint GetKeyUint(string text)
    {
        uint h1 = 5381, h2 = 5381;
        // Hashing stops at the first NUL, so "ab" and "ab\0c" share a key.
        for (int i = 0; i < text.Length && text[i] != '\0'; i++)
        {
            if (i % 2 == 0) h1 = (h1 * 33) ^ text[i];
            else h2 = (h2 * 33) ^ text[i];
        }
        return unchecked(h1 + h2 * 1566083941u);
    }

    /// <summary>Base 91, most significant digit first; 0 gives "".</summary>
    public static string UintToString(uint value)
    {
        if (value == 0) return "";
        var digits = new StringBuilder();
        while (true)
        {
            // Remainders arrive lowest digit first, hence the insert at the front: 91 gives "a",
            // then "b" before it, so "ba".
            digits.Insert(0, codeList[value % 91]);
            if (value < 91) break;
            value /= 91;
        }
        return digits.ToString();
    }

    public static string GetKeyCrc32(string text) => UintToString(GetCRC32(Encoding.UTF8.GetBytes(text)));

    public static uint GetCRC32(byte[] bytes)
    {
        uint register = 0xFFFFFFFF;
        // The register's top byte XOR the input byte gives an index from 0 to 255.
        foreach (byte b in bytes) register = crcTable[(register >> 24) ^ b] ^ (register << 8);
        return register;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i << 24;
            // For i = 1 the set bit reaches the top after seven shifts, and the eighth leaves
            // 0x04C11DB7.
            for (int bit = 0; bit < 8; bit++) c = (c & 0x80000000) != 0 ? (c << 1) ^ 0x04C11DB7 : c << 1;
            table[i] = c;
        }
        return table;
    }
}
