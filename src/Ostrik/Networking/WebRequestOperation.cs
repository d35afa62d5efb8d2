namespace Ostrik;

/// <summary>The running transfer of a <see cref="WebRequest"/>; await it or poll <see cref="AsyncOperation.isDone"/>.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        webRequest = request;
    }

    public WebRequest webRequest { get; }
}
