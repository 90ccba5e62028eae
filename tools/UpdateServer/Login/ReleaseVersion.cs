/*
 * Parses dotted version text into three numbers and orders them, which lets ReleaseTree pick the
 * highest release.
 */
using System.Globalization;

namespace UpdateServer.Login;

/// <summary>
/// A resource or application version: decimal parts separated by ".", compared by the first
/// three parts numerically, as the client compares them.
/// </summary>
public readonly record struct ReleaseVersion(int Major, int Minor, int Revision) : IComparable<ReleaseVersion>
{
    public static bool TryParse(string? text, out ReleaseVersion version)
    {
        version = default;
        if (string.IsNullOrEmpty(text))
            return false;
        var parts = text.Split('.');
        var numbers = new int[3];
        for (var i = 0; i < parts.Length; i++)
        {
            // The digit test rules out signs and spaces, which leaves int.TryParse to refuse
            // numbers too large for an int, such as 2147483648.
            if (parts[i].Length == 0 || !parts[i].All(char.IsAsciiDigit)
                || !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                return false;
            if (i < 3)
                numbers[i] = number;
        }
        version = new ReleaseVersion(numbers[0], numbers[1], numbers[2]);
        return true;
    }

    /// <summary>
    /// The first part that differs decides, by number and not by text, so 1.10.0 ranks above 1.9.0.
    /// </summary>
    public int CompareTo(ReleaseVersion other) =>
        Major != other.Major ? Major.CompareTo(other.Major)
        : Minor != other.Minor ? Minor.CompareTo(other.Minor)
        : Revision.CompareTo(other.Revision);

    public override string ToString() => $"{Major}.{Minor}.{Revision}";
}
