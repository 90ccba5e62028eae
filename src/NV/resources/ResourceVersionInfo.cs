using System.Globalization;

namespace NV;

/// <summary>A resource version "major.minor.revision", compared part by part as numbers.</summary>
public sealed class ResourceVersionInfo : IComparable<ResourceVersionInfo>
{
    private static readonly char[] s_trimmed = ['\n', '\r', '\t', ' '];

    private readonly string _verStr;
    private readonly int _major;
    private readonly int _minor;
    private readonly int _revision;

    /// <summary>Parses a version line; null gives 0.0.0. Parts beyond the third are ignored.</summary>
    /// <exception cref="FormatException">A part is not a decimal integer, or carries a sign.</exception>
    public ResourceVersionInfo(string? line)
    {
        _verStr = line?.Trim(s_trimmed) ?? "";
        if (line is null) return;
        var parts = _verStr.Split('.');
        _major = ParsePart(parts[0]);
        if (parts.Length > 1) _minor = ParsePart(parts[1]);
        if (parts.Length > 2) _revision = ParsePart(parts[2]);
    }

    public string Version => _verStr;
    public int Major => _major;
    public int Minor => _minor;
    public int Revision => _revision;

    /// <summary>True when <paramref name="other"/> is null or older than this version.</summary>
    public bool IsNewVersion(ResourceVersionInfo? other) => other is null || CompareTo(other) > 0;

    public int CompareTo(ResourceVersionInfo? other)
    {
        if (other is null) return 1;
        int byMajor = _major.CompareTo(other._major);
        if (byMajor != 0) return byMajor;
        int byMinor = _minor.CompareTo(other._minor);
        return byMinor != 0 ? byMinor : _revision.CompareTo(other._revision);
    }

    public override string ToString() => Version;

    private static int ParsePart(string part) =>
        int.TryParse(part, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new FormatException($"the version part '{SafePath.Printable(part)}' is not an unsigned decimal integer");
}
