namespace UpdateServer.Faults;

public enum FaultKind
{
    /// <summary>Wait before answering; adds to any other fault.</summary>
    Latency,

    /// <summary>Answer an error status instead of the resource.</summary>
    Error,

    /// <summary>Send the headers and the first bytes, then keep the connection open silently.</summary>
    Stall,

    /// <summary>Send the headers and the first bytes of a full Content-Length, then close.</summary>
    Truncate,

    /// <summary>Send the whole body with bytes inverted at fixed intervals.</summary>
    Corrupt,

    /// <summary>Drop the connection before anything is sent.</summary>
    Reset,
}
