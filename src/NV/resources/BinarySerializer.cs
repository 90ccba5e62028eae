/*
 * Converts 32-bit integers to and from byte arrays, least significant byte first, and keeps sets
 * of booleans in the bits of one integer. The array and rectangle methods loop over the
 * single-integer SetIntToByte and GetIntFromByte, while the stream writers repeat the same byte
 * order themselves. The flag helpers all rest on boolSetter and the single-bit boolGetter. No
 * state is kept, and offsets count bytes, so callers must leave four bytes of room per integer.
 */
using System.Globalization;
using Engine;

namespace NV;

/// <summary>Hex text and little-endian packing of 32-bit integers, bit flags and rectangles. Bit positions are taken modulo 32.</summary>
public static class BinarySerializer
{
    /// <summary>
    /// X2 sets a minimum width, not a maximum: 10 gives 0A, but 300 gives 12C.
    /// </summary>
    public static string LogBinary16(int value) => value.ToString("X2", CultureInfo.InvariantCulture);

    public static string LogBinary16(byte[] buffer) => ByteToStr(buffer);

    public static string ByteToStr(byte[] buffer) => Convert.ToHexString(buffer);

    /// <summary>Pairs of hex digits, either letter case, into bytes.</summary>
    public static byte[] StrToByte(string content)
    {
        // Integer division drops an odd last digit, so "0A1" yields the single byte 10.
        var bytes = new byte[content.Length / 2];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = byte.Parse(content.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return bytes;
    }

    public static void SeByte(byte[] buffer, int offset, byte b) => buffer[offset] = b;

    public static void SeByte(byte[] buffer, int offset, byte[] bs) => bs.CopyTo(buffer, offset);

    public static void SetIntToByte(byte[] buffer, int offset, int value)
    {
        // 0x12345678 is stored as 78 56 34 12.
        for (int i = 0; i < 4; i++) buffer[offset + i] = (byte)(value >> (8 * i));
    }

    public static void SetIntToByte(byte[] buffer, int offset, int[] values)
    {
        for (int i = 0; i < values.Length; i++) SetIntToByte(buffer, offset + 4 * i, values[i]);
    }

    /// <summary>
    /// The top byte lands on the sign bit, so four FF bytes read back as -1, matching what
    /// SetIntToByte wrote.
    /// </summary>
    public static int GetIntFromByte(byte[] buffer, int offset) =>
        buffer[offset] | buffer[offset + 1] << 8 | buffer[offset + 2] << 16 | buffer[offset + 3] << 24;

    public static List<int> GetIntFromByte(byte[] buffer, int offset, int count)
    {
        var values = new List<int>(count);
        for (int i = 0; i < count; i++) values.Add(GetIntFromByte(buffer, offset + 4 * i));
        return values;
    }

    public static int boolSetter(int boolValue, int i, bool flag) => flag ? boolValue | 1 << i : boolValue & ~(1 << i);

    /// <summary>
    /// The mask discards the sign copies that the right shift brings in for negative values.
    /// </summary>
    public static bool boolGetter(int boolValue, int i) => (boolValue >> i & 1) != 0;

    public static List<bool> boolGetter(int boolValue, int i, int count)
    {
        var bits = new List<bool>(count);
        for (int k = 0; k < count; k++) bits.Add(boolGetter(boolValue, i + k));
        return bits;
    }

    /// <summary>
    /// The caller's array is replaced by a new one of exactly count entries, not filled in place.
    /// </summary>
    public static void boolGetter(int boolValue, int i, int count, ref bool[] ret) => ret = boolGetter(boolValue, i, count).ToArray();

    /// <summary>
    /// The first argument becomes bit 0: true, false, true gives 5. A 33rd argument would overwrite
    /// bit 0.
    /// </summary>
    public static int TransformBoolsToInt(params bool[] args)
    {
        int value = 0;
        for (int k = 0; k < args.Length; k++) value = boolSetter(value, k, args[k]);
        return value;
    }

    public static void TransformIntBackBools(int boolValue, int count, ref bool[] ret) => boolGetter(boolValue, 0, count, ref ret);

    /// <summary>Character i gives bit i; "1" sets it, any other character leaves it clear.</summary>
    public static int BinaryStrToInt(string binary)
    {
        // The text reads lowest bit first, so "110" gives 3, not 6.
        int value = 0;
        for (int i = 0; i < binary.Length; i++) value = boolSetter(value, i, binary[i] == '1');
        return value;
    }

    /// <summary>
    /// Takes 16 bytes in the order x, y, width, height; the casts cut off fractions, so
    /// GetRectFromByte returns whole numbers.
    /// </summary>
    public static void SetRectToByte(byte[] buffer, int offset, Rect rect) =>
        SetIntToByte(buffer, offset, [(int)rect.x, (int)rect.y, (int)rect.width, (int)rect.height]);

    public static Rect GetRectFromByte(byte[] buffer, int offset)
    {
        var v = GetIntFromByte(buffer, offset, 4);
        return new Rect(v[0], v[1], v[2], v[3]);
    }

    public static void WriteByte(Stream stream, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++) bytes[i] = (byte)(value >> (8 * i));
        stream.Write(bytes);
    }

    public static void WriteByte(Stream stream, int[] values)
    {
        foreach (int value in values) WriteByte(stream, value);
    }
}
