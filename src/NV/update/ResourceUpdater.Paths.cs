namespace NV;

public sealed partial class ResourceUpdater
{
    /// <summary>Where a listed file lives in the writable data directory, or null when its name would lead outside it.</summary>
    public static string? SavedPathOf(ResourceInfo file)
    {
        string root = Path.GetFullPath(ResourceConfig.SaveDataPath);
        if (file.FullName.Length == 0 || Path.IsPathRooted(file.FullName) || file.FullName.Contains('\\') || file.FullName.Contains('\0')) return null;
        string full = Path.GetFullPath(Path.Combine(root, file.FullName));
        return full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
