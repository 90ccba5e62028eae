using System.Runtime;

namespace Player;

/// <summary>
/// ReadyToRun cannot hold everything a start compiles (generic instantiations across assemblies,
/// interop stubs), so the runtime records what this start had to compile and, at the next start,
/// compiles the same methods on spare cores before the main thread needs them. The profile lives
/// in the writable directory, one per install, and is rewritten when the player exits. An install
/// may ship one beside the player, recorded when it was built, for its first start.
/// </summary>
internal static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";
    // A start's profile takes tens of kilobytes; the runtime reads a file before it judges it.
    private const long MostBytes = 4 << 20;

    /// <summary>
    /// Uses and records the profile in <paramref name="directory"/>, which the caller has made and
    /// holds; null, or why the profile is not used. <paramref name="shipped"/> is the install's
    /// profile when this start took it, having none of its own.
    /// </summary>
    public static string? Start(string directory, out string? shipped)
    {
        shipped = null;
        string path = Path.Combine(directory, FileName);
        try
        {
            // The runtime writes through whatever entry has the profile's name: a link goes, so that
            // no other file is overwritten, and so does an entry without data (a pipe would stall the
            // read) or with far more than a profile holds.
            var existing = new FileInfo(path);
            if (existing.LinkTarget is not null || existing is { Exists: true, Length: 0 or > MostBytes }) File.Delete(path);
            else if (Directory.Exists(path)) return $"{path} is a folder, so this start compiles without the runtime's profile; remove the folder";
            if (!File.Exists(path)) shipped = TakeShipped(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return $"{path} cannot be written, so this start compiles without the runtime's profile: {failure.Message}";
        }
        ProfileOptimization.SetProfileRoot(directory);
        ProfileOptimization.StartProfile(FileName);
        return null;
    }

    /// <summary>Copies the install's profile to <paramref name="path"/>, when it ships a plain one of a profile's size; the path copied, or null.</summary>
    /// <exception cref="IOException">The copy cannot be made whole; nothing of it is left.</exception>
    private static string? TakeShipped(string path)
    {
        var shipped = new FileInfo(Path.Combine(AppContext.BaseDirectory, FileName));
        if (shipped is not { Exists: true, LinkTarget: null, Length: > 0 and <= MostBytes }) return null;
        try
        {
            shipped.CopyTo(path);
            return shipped.FullName;
        }
        catch (IOException)
        {
            File.Delete(path);
            throw;
        }
    }
}
