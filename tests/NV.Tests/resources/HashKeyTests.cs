/*
 * Fixes the keys HashKey derives from texts, so that a change to the hash, the CRC or the base 91
 * alphabet shows up as a failure. The last test covers the dictionary form, which needs a
 * TestRuntime to capture the logged error.
 */
namespace NV.Tests;

public sealed class HashKeyTests
{
    [Theory]
    [InlineData("abc", "qc[E[")]
    [InlineData("", "fMP>C")]
    public void KeysOfKnownTexts(string text, string key) => Assert.Equal(key, HashKey.GetKey(text));

    /// <summary>
    /// In base 91, 'a' is digit 0 and 'b' digit 1, so 91 = 1 * 91 + 0 reads "ba". Zero has no
    /// digits at all.
    /// </summary>
    [Theory]
    [InlineData(0u, "")]
    [InlineData(1u, "b")]
    [InlineData(90u, "/")]
    [InlineData(91u, "ba")]
    public void BaseNinetyOneHasNoLeadingZeros(uint value, string text) => Assert.Equal(text, HashKey.UintToString(value));

    [Fact]
    public void CrcIsMpeg2()
    {
        Assert.Equal(0x0376E6E7u, HashKey.GetCRC32("123456789"u8.ToArray()));
        Assert.Equal(HashKey.UintToString(0x0376E6E7), HashKey.GetKeyCrc32("123456789"));
    }

    [Fact]
    public void TheHashStopsAtANul() => Assert.Equal(HashKey.GetKeyUint("ab"), HashKey.GetKeyUint("ab\0cd"));

    [Fact]
    public void ACollidingTextKeepsTheFirstAndLogsOneError()
    {
        using var world = new TestRuntime();
        var keys = HashKey.GetKey(["开始", "开始"]);
        Assert.Single(keys);
        Assert.Empty(world.Errors);

        string key = HashKey.GetKey("开始");
        // Swapping the stored text fakes a collision without having to find two texts with the
        // same key.
        keys[key] = "another text";
        HashKey.GetKey(keys, ["开始"]);
        Assert.Equal("another text", keys[key]);
        Assert.Equal("哈希Key冲突：{True, 开始}", Assert.Single(world.Errors));
    }
}
