using Engine;
using NV;

namespace Pack;

/// <summary>
/// The unchanged sources of a bundle that is built again, taken from the previous build's file of
/// it: one read of that file instead of one per source. A piece is taken only when its bytes hash
/// to the hash the source has now, so the bundle written is the one reading the sources would
/// give; a file that does not read as a pack, or a piece that differs, leaves its sources to be read.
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
            if (byPath.TryGetValue(asset.AssetPath, out var entry)) asset.TryTake(bytes.AsSpan((int)entry.Offset, (int)entry.Length));
        }
    }
}
