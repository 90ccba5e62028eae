/*
 * Pins the byte and bit layouts of BinarySerializer by comparing its results with values written
 * out by hand. Most tests write with one method and read back with its counterpart, so a change of
 * layout has to be made on both sides.
 */
using Engine;

namespace NV.Tests;

public sealed class BinarySerializerTests
{
    [Fact]
    public void IntegersAreLittleEndian()
    {
        var buffer = new byte[8];
        BinarySerializer.SetIntToByte(buffer, 2, 0x01020304);
        Assert.Equal([0, 0, 4, 3, 2, 1, 0, 0], buffer);
        Assert.Equal(0x01020304, BinarySerializer.GetIntFromByte(buffer, 2));

        BinarySerializer.SetIntToByte(buffer, 0, [-1, 7]);
        Assert.Equal([-1, 7], BinarySerializer.GetIntFromByte(buffer, 0, 2));

        using var stream = new MemoryStream();
        BinarySerializer.WriteByte(stream, [0x0A0B0C0D, 1]);
        Assert.Equal([0x0D, 0x0C, 0x0B, 0x0A, 1, 0, 0, 0], stream.ToArray());
    }

    [Fact]
    public void HexText()
    {
        Assert.Equal([0x0A, 0xFF], BinarySerializer.StrToByte("0aFF"));
        Assert.Equal("0AFF", BinarySerializer.ByteToStr([0x0A, 0xFF]));
        Assert.Equal("0F", BinarySerializer.LogBinary16(15));
        Assert.Equal("1234", BinarySerializer.LogBinary16(0x1234));
    }

    [Fact]
    public void BitsAreTakenModuloThirtyTwo()
    {
        // Bit 33 wraps to 33 - 32 = 1, so setting it in 0 gives 2.
        int flags = BinarySerializer.boolSetter(0, 33, true);
        Assert.Equal(2, flags);
        Assert.True(BinarySerializer.boolGetter(flags, 1));
        Assert.Equal(0, BinarySerializer.boolSetter(flags, 1, false));
        Assert.Equal([false, true, false], BinarySerializer.boolGetter(flags, 0, 3));

        Assert.Equal(0b101, BinarySerializer.TransformBoolsToInt(true, false, true));
        // The array starts empty and is passed by ref, because the call has to supply one of the
        // requested length, here 4.
        bool[] back = [];
        BinarySerializer.TransformIntBackBools(0b101, 4, ref back);
        Assert.Equal([true, false, true, false], back);
    }

    /// <summary>
    /// The first character is the lowest bit: "0101" sets bits 1 and 3, 2 + 8 = 10. A character
    /// other than 1 leaves its bit clear but still takes a position, so "1x1" is 1 + 4 = 5.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("1", 1)]
    [InlineData("0101", 0b1010)]
    [InlineData("1x1", 0b101)]
    public void BinaryTextSetsBitIForCharacterOneAtI(string text, int value) => Assert.Equal(value, BinarySerializer.BinaryStrToInt(text));

    [Fact]
    public void RectanglesAreStoredAsTruncatedIntegers()
    {
        var buffer = new byte[16];
        // Truncation goes toward zero: -2.5 becomes -2, where rounding down would give -3. Four
        // integers of four bytes fill the buffer exactly.
        BinarySerializer.SetRectToByte(buffer, 0, new Rect(1.9f, -2.5f, 30, 40));
        Assert.Equal(new Rect(1, -2, 30, 40), BinarySerializer.GetRectFromByte(buffer, 0));
    }
}
