namespace Tidewell.Engine;

/// <summary>The response body of a <see cref="WebRequest"/>, kept in memory.</summary>
public sealed class DownloadHandler
{
    private byte[] body = Array.Empty<byte>();
    private string? decoded;
    private bool released;

    /// <summary>The body; an empty array until the request is done, for an empty body, and when no answer came.</summary>
    public byte[] bytes => released ? throw Released() : body;

    /// <summary>The body as UTF-8 text.</summary>
    public string text => decoded ??= TextAsset.Decode(bytes);

    internal void Set(byte[] received)
    {
        body = received;
        decoded = null;
    }

    internal void Release()
    {
        released = true;
        body = Array.Empty<byte>();
        decoded = null;
    }

    private static ObjectDisposedException Released() =>
        new(nameof(WebRequest), "The web request has been disposed; its response body is gone.");
}
