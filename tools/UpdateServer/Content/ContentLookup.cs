namespace UpdateServer.Content;

/// <summary>The outcome of mapping a request path onto the release tree.</summary>
public sealed record ContentLookup(string? FilePath, string? Refusal)
{
    public static ContentLookup Found(string filePath) => new(filePath, null);

    public static ContentLookup Missing { get; } = new(null, null);

    public static ContentLookup Refused(string reason) => new(null, reason);
}
