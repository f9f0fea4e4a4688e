namespace Tidewell.Engine;

/// <summary>
/// The one HttpClient every web request and download shares, with the engine's defaults: HttpClient's own
/// timeout, no extra headers, redirects followed, bodies kept in memory.
/// </summary>
internal static class EngineHttp
{
    private static readonly Lazy<HttpClient> client = new(() => new HttpClient());

    public static HttpClient Client => client.Value;

    /// <summary>Runs one GET to the end. Never throws: every failure becomes an outcome.</summary>
    public static async Task<HttpOutcome> GetAsync(Uri url, CancellationToken abort)
    {
        long code = 0;
        try
        {
            using HttpResponseMessage response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, abort)
                .ConfigureAwait(false);
            code = (int)response.StatusCode;
            byte[] body = await response.Content.ReadAsByteArrayAsync(abort).ConfigureAwait(false);
            return new HttpOutcome(code, body, code >= 400 ? StatusLine(response) : null, false);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return HttpOutcome.Failed("Request aborted", code);
        }
        catch (OperationCanceledException)
        {
            // HttpClient reports its own timeout as a cancellation nobody asked for.
            return HttpOutcome.Failed("Request timeout", code);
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

    internal static bool IsWebScheme(Uri uri) =>
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}
