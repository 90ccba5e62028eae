namespace UpdateServer.Logging;

/// <summary>What the handlers of one request add to its log line.</summary>
public sealed class RequestLogEntry
{
    public string? Fault { get; set; }

    /// <summary>The server dropped the connection on purpose; the abort signal may come later.</summary>
    public bool Dropped { get; set; }
}
