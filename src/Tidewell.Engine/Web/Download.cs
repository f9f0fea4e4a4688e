namespace Tidewell.Engine;

/// <summary>
/// A one-shot download of a URL (http or https) or a local file (an absolute path or a file:// URI).
/// It starts on construction and finishes on the main thread, in the frame loop. Once done, <see cref="bytes"/>
/// holds what was received (an empty array when nothing was: a network error, a missing file, an empty body)
/// and <see cref="error"/> says what went wrong, if anything. An error-status answer keeps its body.
/// </summary>
public sealed class Download : IDisposable
{
    private readonly CancellationTokenSource abort = new();
    private byte[] received = Array.Empty<byte>();
    private string? decoded;

    /// <exception cref="ArgumentException"><paramref name="location"/> is neither an absolute path nor an http, https or file URI.</exception>
    public Download(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        url = location;
        CancellationToken token = abort.Token;
        if (TryLocalPath(location, out string? path))
        {
            _ = Task.Run(async () =>
            {
                (byte[] body, string? failure) = await ReadFileAsync(path, token).ConfigureAwait(false);
                MainThreadQueue.Post(() => Finish(body, failure));
            });
        }
        else if (Uri.TryCreate(location, UriKind.Absolute, out Uri? uri) && EngineHttp.IsWebScheme(uri))
        {
            _ = Task.Run(async () =>
            {
                HttpOutcome outcome = await EngineHttp.GetAsync(uri, token, WebDeadlines.Default).ConfigureAwait(false);
                MainThreadQueue.Post(() => Finish(outcome.Body, outcome.Error));
            });
        }
        else
        {
            throw new ArgumentException(
                $"A download needs an http, https or file URL or an absolute file path, not '{location}'.", nameof(location));
        }
    }

    /// <summary>The location as given.</summary>
    public string url { get; }

    public bool isDone { get; private set; }

    /// <summary>What was received; empty until done and when nothing was received.</summary>
    public byte[] bytes => received;

    /// <summary>The received bytes as UTF-8 text.</summary>
    public string text => decoded ??= TextAsset.Decode(received);

    /// <summary>Null on success; else what went wrong, e.g. "HTTP/1.1 404 Not Found".</summary>
    public string? error { get; private set; }

    private void Finish(byte[] body, string? failure)
    {
        if (abort.IsCancellationRequested)
        {
            body = Array.Empty<byte>();
            failure ??= "Download aborted";
        }
        received = body;
        decoded = null;
        error = failure;
        abort.Dispose();
        isDone = true;
    }

    /// <summary>Aborts the download if it is still running; it then finishes with no bytes.</summary>
    public void Dispose()
    {
        if (!isDone) abort.Cancel();
    }

    // A rooted path is taken as it is (no %-unescaping); file:// URIs give their local path.
    private static bool TryLocalPath(string location, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? path)
    {
        path = null;
        if (!location.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && Path.IsPathFullyQualified(location))
            path = location;
        else if (Uri.TryCreate(location, UriKind.Absolute, out Uri? uri) && uri.IsFile)
            path = uri.LocalPath;
        return path is not null;
    }

    private static async Task<(byte[] body, string? failure)> ReadFileAsync(string path, CancellationToken abort)
    {
        try
        {
            return (await File.ReadAllBytesAsync(path, abort).ConfigureAwait(false), null);
        }
        catch (OperationCanceledException)
        {
            return (Array.Empty<byte>(), "Download aborted");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (Array.Empty<byte>(), $"Cannot read file: {e.Message}");
        }
    }
}
