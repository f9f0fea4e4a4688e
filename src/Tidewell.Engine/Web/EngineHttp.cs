namespace Tidewell.Engine;

/// <summary>
/// The one HttpClient every web request and download shares: no extra headers, redirects followed. Its own
/// timeout is off; each GET keeps its own deadlines (<see cref="WebDeadlines"/>).
/// </summary>
internal static class EngineHttp
{
    private static readonly Lazy<HttpClient> client = new(() => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    public static HttpClient Client => client.Value;

    private const int MaxErrorBody = 64 * 1024;

    /// <summary>Runs one GET to the end, the body kept in memory. Never throws: every failure becomes an outcome.</summary>
    public static async Task<HttpOutcome> GetAsync(Uri url, CancellationToken abort, WebDeadlines deadlines)
    {
        using var body = new MemoryStream();
        HttpOutcome outcome = await GetAsync(url, abort, deadlines, body, 0, null).ConfigureAwait(false);
        return outcome.NetworkError ? outcome : outcome with { Body = body.ToArray() };
    }

    /// <summary>
    /// Runs one GET to the end, the body written to <paramref name="sink"/> as it arrives (from byte
    /// <paramref name="from"/> on, asked with a range request when above 0); <paramref name="received"/> sees each
    /// chunk. The whole request must end within the deadline, and no wait for the next bytes (the headers or a chunk
    /// of the body) may pass the idle deadline. Never throws: every failure becomes an outcome, with no body.
    /// </summary>
    public static async Task<HttpOutcome> GetAsync(Uri url, CancellationToken abort, WebDeadlines deadlines, Stream sink, long from,
        Action<ReadOnlyMemory<byte>>? received)
    {
        long code = 0;
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(abort);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        whole.CancelAfter(deadlines.Whole);
        idle.CancelAfter(deadlines.Idle);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (from > 0) request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(from, null);
            using HttpResponseMessage response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token)
                .ConfigureAwait(false);
            code = (int)response.StatusCode;
            if (from > 0 && code == 200)
                return HttpOutcome.Failed("The server ignored the range request", code);
            await using Stream stream = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            // An error answer's body (a server's error page) never goes to the sink; it is kept, up to a bound.
            using MemoryStream? errorBody = code >= 400 && sink is not MemoryStream ? new MemoryStream() : null;
            byte[] buffer = new byte[81920];
            while (true)
            {
                idle.CancelAfter(deadlines.Idle);
                int n = await stream.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (errorBody != null)
                {
                    if (errorBody.Length < MaxErrorBody) errorBody.Write(buffer, 0, (int)Math.Min(n, MaxErrorBody - errorBody.Length));
                    continue;
                }
                received?.Invoke(buffer.AsMemory(0, n));
                sink.Write(buffer, 0, n);
            }
            return new HttpOutcome(code, errorBody?.ToArray() ?? Array.Empty<byte>(), code >= 400 ? StatusLine(response) : null, false);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return HttpOutcome.Failed("Request aborted", code);
        }
        catch (OperationCanceledException)
        {
            bool idled = !whole.IsCancellationRequested;
            return HttpOutcome.Failed(idled ? "Request timeout: no data for " + Seconds(deadlines.Idle) : "Request timeout: not done in " + Seconds(deadlines.Whole), code);
        }
        catch (HttpRequestException e)
        {
            return HttpOutcome.Failed(Describe(e), code);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return HttpOutcome.Failed(e.Message, code);
        }
    }

    /// <summary>The status line of an error answer, e.g. "HTTP/1.1 404 Not Found".</summary>
    internal static string StatusLine(HttpResponseMessage response)
    {
        Version v = response.Version;
        string line = $"HTTP/{v.Major}.{v.Minor} {(int)response.StatusCode} {response.ReasonPhrase}";
        return line.TrimEnd();
    }

    private static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete secure connection",
        HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
        HttpRequestError.ProxyTunnelError => "Cannot connect through the proxy",
        _ => e.Message,
    };

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";

    internal static bool IsWebScheme(Uri uri) =>
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}
