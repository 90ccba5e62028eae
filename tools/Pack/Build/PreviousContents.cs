using Engine;
using NV;

namespace Pack;

/// <summary>
/// The unchanged sources of a bundle that is built again, taken from the previous build's file of
/// it: one read of that file instead of one per source, and no source hashed again. The file is
/// one the previous build wrote and nothing wrote since (see <c>Builder.Previous</c>), and a piece
/// is taken only for a source whose size and time are the ones that build recorded, so the piece
/// holds the bytes the source's recorded hash names; a file that does not read as a pack, or a
/// piece of another size, leaves its sources to be read. The previous output's build cache is
/// always replaced before its source stamps, so stamps never name a source newer than the bundles
/// that cache points to.
/// </summary>
internal static class PreviousContents
{
    public static void Take(BuiltBundle previous, byte[] secretKey, IReadOnlyList<StagedAsset> contents)
    {
        if (previous.Size > Array.MaxLength || !contents.Any(c => c.HashKnown && !c.HasData)) return;
        byte[] bytes;
        IReadOnlyList<PackEntry> entries;
        try
        {
            bytes = File.ReadAllBytes(previous.StoredAt!);
            if (bytes.Length != previous.Size) return;
            if (previous.Secured) BundleCipher.Apply(bytes, secretKey);
            entries = PackReader.ReadEntries(bytes, previous.StoredAt!);
        }
        catch (Exception unreadable) when (unreadable is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return;
        }
        var byPath = new Dictionary<string, PackEntry>(entries.Count, StringComparer.Ordinal);
        foreach (var entry in entries) byPath.TryAdd(entry.Path, entry);
        foreach (var asset in contents)
        {
            if (byPath.TryGetValue(asset.AssetPath, out var entry)) asset.TakeStoredCopy(bytes.AsSpan((int)entry.Offset, (int)entry.Length));
        }
    }
}
