namespace NV;

/// <summary>
/// Keeps names that arrive in lists, bundles and answers inside the directory they are meant for.
/// A listed name is a relative, "/"-separated path; <see cref="Problem"/> says why one is not, and
/// <see cref="Resolve"/> joins a name to its root only when the result lies inside that root.
/// </summary>
public static class SafePath
{
    /// <summary>Why <paramref name="relativePath"/> may not be used below a root, or null when it may.</summary>
    public static string? Problem(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return "the name is empty";
        if (relativePath[0] == '/') return "the name is an absolute path";
        if (relativePath.Length > 1 && relativePath[1] == ':' && char.IsAsciiLetter(relativePath[0])) return "the name starts with a drive letter";
        foreach (char c in relativePath)
        {
            if (c == '\\') return "the name contains a backslash";
            if (c == ':') return "the name contains a colon";
            if (char.IsControl(c)) return c == '\0' ? "the name contains a NUL character" : $"the name contains the control character U+{(int)c:X4}";
        }
        foreach (var segment in relativePath.Split('/'))
        {
            if (segment == "..") return "the name contains a '..' segment";
        }
        return null;
    }

    /// <summary>The full path of <paramref name="relativePath"/> below <paramref name="root"/>.</summary>
    /// <exception cref="UnsafePathException">The name is not a plain relative path, or it leads outside the root.</exception>
    public static string Resolve(string root, string relativePath)
    {
        if (Problem(relativePath) is { } problem) throw new UnsafePathException(relativePath, problem);
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.GetFullPath(Path.Combine(fullRoot, relativePath));
        if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new UnsafePathException(relativePath, $"the name leads outside {fullRoot}");
        return full;
    }

    /// <summary>The name with control characters written as escapes, so that a log line shows it on one line.</summary>
    public static string Printable(string name) => string.Concat(name.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
