namespace Engine;

/// <summary>The sending of a <see cref="WebRequest"/>; a stepped task can yield it to wait for the answer.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        webRequest = request;
    }

    public WebRequest webRequest { get; }

    internal void Finish() => Complete();
}
