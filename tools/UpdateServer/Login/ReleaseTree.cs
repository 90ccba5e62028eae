using System.Text.RegularExpressions;

namespace UpdateServer.Login;

/// <summary>Finds the releases present in the release tree by their version files.</summary>
public sealed partial class ReleaseTree(string root)
{
    public string PlatformDirectory(string platform) => Path.Join(root, platform);

    /// <summary>The highest X.Y.Z that has a version file for <paramref name="platform"/>, or null.</summary>
    public string? LatestVersion(string platform)
    {
        var directory = PlatformDirectory(platform);
        if (!Directory.Exists(directory))
            return null;
        return Directory.EnumerateFiles(directory, "version_*.txt")
            .Select(file => VersionFileName().Match(Path.GetFileName(file)))
            .Where(match => match.Success)
            .Select(match => match.Groups[1].Value)
            .Select(text => (Text: text, Ok: ReleaseVersion.TryParse(text, out var version), Version: version))
            .Where(candidate => candidate.Ok)
            .OrderByDescending(candidate => candidate.Version)
            .Select(candidate => candidate.Text)
            .FirstOrDefault();
    }

    [GeneratedRegex(@"^version_(\d+\.\d+\.\d+)\.txt$")]
    private static partial Regex VersionFileName();
}
