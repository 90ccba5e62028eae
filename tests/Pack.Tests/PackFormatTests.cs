/*
 * Writes small packs in memory with PackWriter and reads their entry table back with PackReader.
 * One shared set of contents serves both the round trip and the damaged variants, which are made
 * by altering or cutting the written bytes.
 */
using System.Text;
using Engine;

namespace Pack.Tests;

public sealed class PackFormatTests
{
    /// <summary>
    /// Deliberately unsorted and with mixed case in one path, so that sorting and lower-casing both
    /// show in the result; the last has no bytes.
    /// </summary>
    private static readonly PackContent[] s_contents =
    [
        new("Assets/Game/UI/b.txt", "text", "bee"u8.ToArray()),
        new("assets/game/ui/a.txt", "text", "ay"u8.ToArray()),
        new("assets/game/empty.bytes", "text", []),
    ];

    [Fact]
    public void EntriesAreStoredSortedInLowerCaseAndReadBack()
    {
        byte[] pack = PackWriter.Write(s_contents);
        // Equal bytes for the reversed input show that the pack does not depend on the order of
        // its contents.
        Assert.Equal(pack, PackWriter.Write(s_contents.Reverse()));
        Assert.Equal("NVPK"u8.ToArray(), pack[..4]);

        var entries = PackReader.ReadEntries(pack, "test.pack");
        Assert.Equal(["assets/game/empty.bytes", "assets/game/ui/a.txt", "assets/game/ui/b.txt"], entries.Select(e => e.Path));
        var b = entries[2];
        Assert.Equal("bee", Encoding.UTF8.GetString(pack, (int)b.Offset, (int)b.Length));
        Assert.Equal(0, entries[0].Length);
    }

    [Fact]
    public void TwoAssetsWithOnePathAreRefused() =>
        Assert.Throws<ArgumentException>(() => PackWriter.Write([new("a/x.txt", "text", []), new("A/X.txt", "text", [1])]));

    public static TheoryData<string, byte[]> Damaged()
    {
        byte[] pack = PackWriter.Write(s_contents);
        var otherVersion = (byte[])pack.Clone();
        // Byte 4 follows the four-byte "NVPK" mark and is where the reader finds the format
        // version.
        otherVersion[4] = 9;
        // Twenty bytes end too early for the reader, while dropping just the last byte leaves the
        // table readable but an entry reaching past the end.
        return new TheoryData<string, byte[]>
        {
            { "not a bundle", "PK\u0003\u0004 zip"u8.ToArray() },
            { "format version 9", otherVersion },
            { "cut short", pack[..20] },
            { "outside the file", pack[..^1] },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedPacksAreRefusedNamingTheSource(string reason, byte[] bytes)
    {
        var failure = Assert.Throws<InvalidDataException>(() => PackReader.ReadEntries(bytes, "game/ui_1.pack"));
        Assert.StartsWith("game/ui_1.pack: ", failure.Message);
        Assert.Contains(reason, failure.Message);
    }
}
