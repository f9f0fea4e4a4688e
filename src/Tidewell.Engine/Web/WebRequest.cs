namespace Tidewell.Engine;

/// <summary>
/// One HTTP GET on the engine's shared client. <see cref="SendWebRequest"/> starts it; the request finishes on
/// the main thread, in the frame loop, and from then on its status, error and body can be read.
/// A request is sent once. <see cref="Dispose"/> aborts it if still running and drops the body.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    private readonly Uri target;
    private WebRequestSendOperation? sending;
    private CancellationTokenSource? abort;
    private bool disposed;

    private WebRequest(Uri target)
    {
        this.target = target;
        url = target.OriginalString;
    }

    /// <summary>A GET request for <paramref name="url"/>, not yet sent.</summary>
    /// <exception cref="ArgumentException"><paramref name="url"/> is not an absolute http or https URL.</exception>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || !EngineHttp.IsWebScheme(uri))
            throw new ArgumentException($"A web request needs an absolute http or https URL, not '{url}'.", nameof(url));
        return new WebRequest(uri);
    }

    public string url { get; }

    public string method => "GET";

    /// <summary>Seconds the whole request may take; 0 (the default): <see cref="WebDeadlines.Default"/>. Set before sending.</summary>
    public int timeout { get; set; }

    /// <summary>Seconds any wait for the next bytes may take (headers, each chunk of the body); 0: the default. Set before sending.</summary>
    public int idleTimeout { get; set; }

    public bool isDone { get; private set; }

    /// <summary>The answer's status code; 0 while running and when no answer came.</summary>
    public long responseCode { get; private set; }

    /// <summary>The server answered with an error status (400 or above).</summary>
    public bool isHttpError { get; private set; }

    /// <summary>No answer came: connection refused, unknown host, timeout, aborted.</summary>
    public bool isNetworkError { get; private set; }

    /// <summary>Null on success; else e.g. "HTTP/1.1 404 Not Found" or "Cannot connect to destination host".</summary>
    public string? error { get; private set; }

    public DownloadHandler downloadHandler { get; } = new();

    /// <summary>The response body (see <see cref="DownloadHandler.bytes"/>).</summary>
    public byte[] bytes => downloadHandler.bytes;

    public string text => downloadHandler.text;

    /// <summary>Starts the GET. Call on the main thread.</summary>
    /// <exception cref="InvalidOperationException">The request was sent already.</exception>
    public WebRequestSendOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (sending is not null) throw new InvalidOperationException($"The web request for '{url}' has been sent already; a request is sent once.");
        sending = new WebRequestSendOperation(this);
        abort = new CancellationTokenSource();
        CancellationToken token = abort.Token;
        WebDeadlines deadlines = WebDeadlines.FromSeconds(timeout, idleTimeout);
        _ = Task.Run(async () =>
        {
            HttpOutcome outcome = file is { } f
                ? await ToFileAsync(f, deadlines, token).ConfigureAwait(false)
                : await EngineHttp.GetAsync(target, token, deadlines).ConfigureAwait(false);
            MainThreadQueue.Post(() => Finish(outcome));
        });
        return sending;
    }

    private void Finish(HttpOutcome outcome)
    {
        if (disposed) outcome = HttpOutcome.Failed("Request aborted", outcome.ResponseCode);
        responseCode = outcome.ResponseCode;
        isNetworkError = outcome.NetworkError;
        isHttpError = outcome.HttpError;
        error = outcome.Error;
        if (!disposed) downloadHandler.Set(outcome.Body);
        abort?.Dispose();
        abort = null;
        isDone = true;
        sending!.Complete();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        abort?.Cancel();
        downloadHandler.Release();
    }

    public override string ToString() => $"GET {url}";
}
