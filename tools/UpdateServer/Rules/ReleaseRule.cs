namespace UpdateServer.Rules;

/// <summary>
/// What one platform is told at login. Every field is optional so that a branch or the
/// pre-release channel can override just the fields it changes.
/// </summary>
public sealed record ReleaseRule
{
    /// <summary>Current resource version; absent means the highest version file in the tree.</summary>
    public string? ResVersion { get; init; }

    /// <summary>Lowest application version that may run.</summary>
    public string? BaseVersion { get; init; }

    /// <summary>Application versions below this one may not decline the resource update.</summary>
    public string? ForceUpdateVersion { get; init; }

    /// <summary>Where a newer application is obtained.</summary>
    public string? AppUrl { get; init; }

    /// <summary>Content base address; a path starting with "/" is taken relative to this server.</summary>
    public string? ResUrl { get; init; }

    /// <summary>Pre-release fields served to white-listed devices that ask with "advance".</summary>
    public ReleaseRule? Advance { get; init; }

    /// <summary>Returns this rule with every field that <paramref name="over"/> sets replaced.</summary>
    public ReleaseRule With(ReleaseRule? over) => over is null ? this : new ReleaseRule
    {
        ResVersion = over.ResVersion ?? ResVersion,
        BaseVersion = over.BaseVersion ?? BaseVersion,
        ForceUpdateVersion = over.ForceUpdateVersion ?? ForceUpdateVersion,
        AppUrl = over.AppUrl ?? AppUrl,
        ResUrl = over.ResUrl ?? ResUrl,
        Advance = Advance is null ? over.Advance : Advance.With(over.Advance),
    };
}
