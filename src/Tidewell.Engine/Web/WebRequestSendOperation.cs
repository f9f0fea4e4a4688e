namespace Tidewell.Engine;

/// <summary>The sending of one <see cref="WebRequest"/>; done, on the main thread, when the request has finished.</summary>
public sealed class WebRequestSendOperation : EngineOperation
{
    internal WebRequestSendOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    internal void Complete() => Finish();
}
