/*
 * Turns the raw query into a checked record or throws at the first problem. Platform, appver,
 * resver and advance are validated here; the other values pass through as given, and an unknown
 * branch is refused only later, by LoginInfoResolver. Values are read through Single, which makes
 * an absent key look the same as an empty one.
 */
using Microsoft.Extensions.Primitives;

namespace UpdateServer.Login;

/// <summary>The query of a login-info request, checked.</summary>
public sealed record LoginInfoQuery(
    string Pf, string Gv, string Platform, string DeviceId, string AppVer, string ResVer, string Branch, bool Advance)
{
    /// <exception cref="LoginInfoException">A key is missing, repeated or holds a value that makes no sense.</exception>
    public static LoginInfoQuery Parse(IQueryCollection query)
    {
        var platform = Single(query, "platform");
        if (platform.Length == 0)
            throw new LoginInfoException($"platform is missing (one of {string.Join(", ", TargetPlatform.Names)})");
        if (!TargetPlatform.IsKnown(platform))
            throw new LoginInfoException($"platform '{platform}' is not one of {string.Join(", ", TargetPlatform.Names)}");

        var appVer = Single(query, "appver");
        // TryParse also fails on an empty string, so a missing appver ends up here and the message
        // tells the two cases apart.
        if (!ReleaseVersion.TryParse(appVer, out _))
            throw new LoginInfoException(appVer.Length == 0
                ? "appver is missing"
                : $"appver '{appVer}' is not a version (decimal numbers separated by '.')");
        var resVer = Single(query, "resver");
        // resver is optional; without the length test an absent one would be refused, as TryParse
        // rejects "".
        if (resVer.Length > 0 && !ReleaseVersion.TryParse(resVer, out _))
            throw new LoginInfoException($"resver '{resVer}' is not a version (decimal numbers separated by '.')");

        var advance = Single(query, "advance");
        // The match is case-sensitive, so "True" is refused; an absent flag counts as false.
        if (advance is not ("" or "true" or "false"))
            throw new LoginInfoException($"advance '{advance}' must be true or false");

        return new LoginInfoQuery(Single(query, "pf"), Single(query, "gv"), platform, Single(query, "deviceid"),
            appVer, resVer, Single(query, "branch"), advance == "true");
    }

    private static string Single(IQueryCollection query, string key)
    {
        if (!query.TryGetValue(key, out StringValues values))
            return "";
        if (values.Count > 1)
            throw new LoginInfoException($"{key} is given {values.Count} times");
        return values[0] ?? "";
    }
}
