using UpdateServer.Faults;
using UpdateServer.Login;

namespace UpdateServer.Rules;

/// <summary>The rules file: how login-info answers are chosen, and the faults injected at start.</summary>
public sealed record ServerRules
{
    public static readonly ServerRules Empty = new();

    /// <summary>Game login server address handed to clients as it is.</summary>
    public string LoginUrl { get; init; } = "";

    /// <summary>Content base address for every platform that does not set its own.</summary>
    public string ResUrl { get; init; } = "/";

    /// <summary>Release per platform folder name.</summary>
    public Dictionary<string, ReleaseRule> Platforms { get; init; } = [];

    /// <summary>Per branch name, release overrides per platform folder name.</summary>
    public Dictionary<string, Dictionary<string, ReleaseRule>> Branches { get; init; } = [];

    /// <summary>Device ids that are told they are white-listed and may take the pre-release.</summary>
    public List<string> WhiteList { get; init; } = [];

    /// <summary>Checked in order before any release is chosen; the first match answers.</summary>
    public List<RedirectRule> Redirects { get; init; } = [];

    public ServerStatInfo? StatInfo { get; init; }

    public List<FaultRule> Faults { get; init; } = [];
}
