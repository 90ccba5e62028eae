using System.Globalization;

namespace NV;

/// <summary>One entry of a version file: "FullName|hash|size", further fields ignored.</summary>
public sealed class ResourceInfo
{
    public string Name;
    public string Hash;
    public int Size;
    public string FullName;
    public string ofn;
    public ResourceInfo? OldFile;

    /// <summary>
    /// Parses an entry. A ".pack" name carries its hash between the last "_" and the last ".";
    /// one without "_" keeps its whole name and takes the hash from field 2, like any other file.
    /// </summary>
    /// <exception cref="FormatException">
    /// Fewer than three fields, a name that could reach outside the directory it is stored in
    /// (<see cref="SafePath"/>), or a size that is not a non-negative 32-bit decimal integer.
    /// </exception>
    public ResourceInfo(string line)
    {
        ofn = line;
        var fields = line.Split('|');
        if (fields.Length < 3) throw new FormatException($"an entry is FullName|hash|size, found {fields.Length} field(s) in '{SafePath.Printable(line)}'");
        FullName = fields[0];
        if (SafePath.Problem(FullName) is { } unsafeName) throw new FormatException($"refused the entry '{SafePath.Printable(FullName)}': {unsafeName}");
        Name = FullName;
        Hash = fields[1];
        if (FullName.EndsWith(".pack", StringComparison.Ordinal))
        {
            int underscore = FullName.LastIndexOf('_');
            int dot = FullName.LastIndexOf('.');
            if (underscore >= 0 && underscore < dot)
            {
                Hash = FullName[(underscore + 1)..dot];
                Name = FullName.Replace("_" + Hash, "");
            }
        }
        if (!int.TryParse(fields[2], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out Size))
            throw new FormatException($"the size '{SafePath.Printable(fields[2])}' of {FullName} is not a non-negative 32-bit decimal integer");
    }

    /// <summary>"game/ui/login_3fa2.pack" gives "game/ui/login.pack"; a path without "_" before its last "." is returned unchanged.</summary>
    public static string GetNameWithoutHash(string path)
    {
        int underscore = path.LastIndexOf('_');
        int dot = path.LastIndexOf('.');
        return underscore >= 0 && dot >= 0 && underscore < dot ? path.Remove(underscore, dot - underscore) : path;
    }

    public bool HasDifferentOldFile() => OldFile is not null && OldFile.Hash != Hash;

    public override string ToString() => string.Format("{0}_{1}", Name, Hash);
}
