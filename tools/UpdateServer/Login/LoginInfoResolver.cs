using UpdateServer.Rules;

namespace UpdateServer.Login;

/// <summary>
/// Chooses the login-info answer for a request: a redirect when one matches, otherwise the
/// platform's release with the branch's overrides and, for white-listed devices that ask for
/// it, the pre-release channel.
/// </summary>
public sealed class LoginInfoResolver(ServerRules rules, ReleaseTree tree)
{
    private const string LowestVersion = "0.0.0";

    /// <param name="serverBase">This server's own address, for rule addresses given as paths.</param>
    /// <exception cref="LoginInfoException">The branch is unknown or the platform has no release.</exception>
    public ServerBaseInfo Answer(LoginInfoQuery query, string serverBase)
    {
        var redirect = rules.Redirects.FirstOrDefault(rule => rule.Matches(query.Pf, query.Gv));
        if (redirect is not null)
            return new ServerBaseInfo
            {
                IsJump = 1,
                Url = Absolute(redirect.Url, serverBase),
                Pf = redirect.ToPf ?? query.Pf,
                Gv = redirect.ToGv ?? query.Gv,
            };

        var whiteListed = query.DeviceId.Length > 0 && rules.WhiteList.Contains(query.DeviceId);
        var release = Release(query, whiteListed);
        var resVersion = release.ResVersion ?? tree.LatestVersion(query.Platform)
            ?? throw new LoginInfoException($"no release for platform '{query.Platform}': the rules name no "
                + $"resVersion and {tree.PlatformDirectory(query.Platform)} holds no version_X.Y.Z.txt");
        var baseVersion = release.BaseVersion ?? LowestVersion;
        var forceVersion = release.ForceUpdateVersion ?? LowestVersion;
        var appUrl = release.AppUrl ?? "";
        return new ServerBaseInfo
        {
            LoginUrl = rules.LoginUrl,
            ResUrl = Absolute(release.ResUrl ?? rules.ResUrl, serverBase),
            ApkUrl = appUrl,
            IosUrl = appUrl,
            ApkBaseVersion = baseVersion,
            IosBaseVersion = baseVersion,
            ApkResVersion = resVersion,
            IosResVersion = resVersion,
            ApkResForceUpdate = forceVersion,
            IosResForceUpdate = forceVersion,
            Pf = query.Pf,
            Gv = query.Gv,
            FrontWhite = whiteListed ? 1 : 0,
            StatInfo = rules.StatInfo,
        };
    }

    private ReleaseRule Release(LoginInfoQuery query, bool whiteListed)
    {
        var release = rules.Platforms.GetValueOrDefault(query.Platform) ?? new ReleaseRule();
        if (query.Branch.Length > 0)
        {
            if (!rules.Branches.TryGetValue(query.Branch, out var branch))
                throw new LoginInfoException($"branch '{query.Branch}' is unknown (known: "
                    + (rules.Branches.Count == 0 ? "none" : string.Join(", ", rules.Branches.Keys)) + ")");
            release = release.With(branch.GetValueOrDefault(query.Platform));
        }
        // The advance flag is the device's own opt-in; only white-listed devices may act on it.
        return query.Advance && whiteListed ? release.With(release.Advance) : release;
    }

    private static string Absolute(string address, string serverBase) =>
        address.StartsWith('/') && !address.StartsWith("//", StringComparison.Ordinal)
            ? serverBase.TrimEnd('/') + address
            : address;
}
