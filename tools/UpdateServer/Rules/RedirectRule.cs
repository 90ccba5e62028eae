namespace UpdateServer.Rules;

/// <summary>
/// Sends clients whose <c>pf</c> and <c>gv</c> match to another login-info endpoint.
/// An absent match field matches any value.
/// </summary>
public sealed record RedirectRule
{
    public string? Pf { get; init; }

    public string? Gv { get; init; }

    /// <summary>Endpoint to ask next; a path starting with "/" is taken relative to this server.</summary>
    public string Url { get; init; } = "";

    /// <summary>Platform code the client sends to <see cref="Url"/>; absent keeps the one it sent.</summary>
    public string? ToPf { get; init; }

    /// <summary>Game version code the client sends to <see cref="Url"/>; absent keeps the one it sent.</summary>
    public string? ToGv { get; init; }

    public bool Matches(string pf, string gv) => (Pf is null || Pf == pf) && (Gv is null || Gv == gv);
}
