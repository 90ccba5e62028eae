/*
 * Writes random bundle files under the target folder and a version list beside them, whose first
 * line is the version and whose other lines read name|hash|size. The generator has a fixed seed,
 * so the same counts give the same sizes and bytes on each run.
 */
using NV;

namespace Update.Bench;

/// <summary>A release tree of many small and a few large random bundles, laid out as the bundle builder lays it out.</summary>
internal static class BenchRelease
{
    public static string[] Write(string root, int smallFiles, int largeFiles)
    {
        var random = new Random(20);
        var lines = new List<string> { "1.0.1" };
        // Next excludes its upper bound, so the + 1 lets a size reach 64 KB exactly.
        for (int i = 0; i < smallFiles; i++) lines.Add(Bundle(root, $"game/small/{i % 40}/b{i}", random.Next(4 << 10, (64 << 10) + 1), random));
        for (int i = 0; i < largeFiles; i++) lines.Add(Bundle(root, $"game/large/b{i}", random.Next(2 << 20, (8 << 20) + 1), random));
        File.WriteAllLines(Path.Combine(root, ResourceConfig.TargetName, "version_1.0.1.txt"), lines);
        return lines.ToArray();
    }

    private static string Bundle(string root, string baseName, int size, Random random)
    {
        var bytes = new byte[size];
        random.NextBytes(bytes);
        string hash = ContentHash.Of(bytes);
        string fullName = $"{baseName}_{hash}.pack";
        string path = Path.Combine(root, ResourceConfig.TargetName, fullName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return $"{fullName}|{hash}|{size}";
    }
}
