namespace Engine;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: the host could not be reached, the connection broke, the time-out passed, or a file could not be read.</summary>
    ConnectionError,
    /// <summary>The server answered with a status outside 2xx; the body is still there.</summary>
    ProtocolError,
    /// <summary>The body arrived but could not be decoded as asked (a bundle GET of something that is not a bundle).</summary>
    DataProcessingError,
}
