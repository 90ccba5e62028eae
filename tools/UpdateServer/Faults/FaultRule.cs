namespace UpdateServer.Faults;

/// <summary>One injected fault for the request paths that match a glob.</summary>
public sealed record FaultRule
{
    /// <summary>Glob over the request path: "*" and "?" stay within a segment, "**" crosses them.</summary>
    public string Path { get; init; } = "";

    public FaultKind? Kind { get; init; }

    /// <summary>Added latency in milliseconds (<see cref="FaultKind.Latency"/>).</summary>
    public int Ms { get; init; }

    /// <summary>Status answered by <see cref="FaultKind.Error"/>.</summary>
    public int Status { get; init; } = 503;

    /// <summary>Body bytes sent before a stall or a truncation.</summary>
    public long AfterBytes { get; init; }

    /// <summary>The fault fires only for the first this many matching requests; absent means all.</summary>
    public int? First { get; init; }

    /// <summary>Percentage of matching requests the fault fires for; absent means all.</summary>
    public int? Rate { get; init; }

    /// <summary>Seed of the draw behind <see cref="Rate"/>, so that a run can be repeated.</summary>
    public int Seed { get; init; }

    public const int MaxPathLength = 1024;

    /// <summary>The first problem with this rule, or null; <paramref name="key"/> names it in the message.</summary>
    public string? Problem(string key) =>
        string.IsNullOrWhiteSpace(Path) ? $"{key}.path is missing"
        : Path.Length > MaxPathLength ? $"{key}.path is longer than {MaxPathLength} characters"
        : Kind is null ? $"{key}.kind is missing (latency, error, stall, truncate, corrupt or reset)"
        : Ms < 0 ? $"{key}.ms must not be negative"
        : Status is < 400 or > 599 ? $"{key}.status {Status} is not an error status (400-599)"
        : AfterBytes < 0 ? $"{key}.afterBytes must not be negative"
        : First is < 1 ? $"{key}.first must be at least 1"
        : Rate is < 0 or > 100 ? $"{key}.rate {Rate} is not a percentage (0-100)"
        : null;
}
