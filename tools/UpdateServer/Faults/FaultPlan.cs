namespace UpdateServer.Faults;

/// <summary>What is done to one request: a total added latency and at most one other fault.</summary>
public sealed record FaultPlan(int LatencyMs, FaultRule? Fault)
{
    public static readonly FaultPlan None = new(0, null);

    public bool IsNone => LatencyMs == 0 && Fault is null;

    /// <summary>The names of the faults applied, as written to the request log.</summary>
    public string Describe()
    {
        var names = new List<string>();
        if (LatencyMs > 0)
            names.Add($"latency {LatencyMs}ms");
        if (Fault is { Kind: FaultKind.Error })
            names.Add($"error {Fault.Status}");
        else if (Fault is { Kind: FaultKind.Stall or FaultKind.Truncate })
            names.Add($"{Fault.Kind.ToString()!.ToLowerInvariant()} after {Fault.AfterBytes}B");
        else if (Fault is not null)
            names.Add(Fault.Kind.ToString()!.ToLowerInvariant());
        return string.Join(", ", names);
    }
}
