using System.Security.Cryptography;

namespace Tidewell.Engine;

/// <summary>
/// A GET whose body streams into a file instead of memory, hashed (SHA-256) as it arrives. A file that already
/// holds the first bytes is resumed with a range request, and an interrupted one keeps what arrived for the next
/// attempt; so a big download costs one buffer of memory and a lost connection costs only what was in flight.
/// </summary>
public sealed partial class WebRequest
{
    private sealed record FileTarget(string Path, long ExpectedLength);

    private FileTarget? file;

    /// <summary>
    /// A GET for <paramref name="url"/> whose body is appended to the file at <paramref name="path"/> (made if
    /// missing). When the file already holds <paramref name="expectedLength"/> bytes nothing is sent; it is only hashed.
    /// </summary>
    public static WebRequest GetFile(string url, string path, long expectedLength)
    {
        ArgumentNullException.ThrowIfNull(path);
        WebRequest request = Get(url);
        request.file = new FileTarget(System.IO.Path.GetFullPath(path), expectedLength);
        return request;
    }

    /// <summary>For a file request: the bytes the file held before this request (0: a fresh start).</summary>
    public long resumedFrom { get; private set; }

    /// <summary>For a file request, once done: the file's length.</summary>
    public long fileLength { get; private set; }

    /// <summary>For a file request, once done without a network error: the SHA-256 of the whole file, lower-case hex.</summary>
    public string? fileSha256 { get; private set; }

    private async Task<HttpOutcome> ToFileAsync(FileTarget target, WebDeadlines deadlines, CancellationToken token)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target.Path)!);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using var stream = new FileStream(target.Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1 << 16, true);
            long from = stream.Length;
            if (from > target.ExpectedLength && target.ExpectedLength >= 0)
            {
                stream.SetLength(0);
                from = 0;
            }
            await HashPrefixAsync(stream, hash, token).ConfigureAwait(false);
            resumedFrom = from;
            HttpOutcome outcome = from == target.ExpectedLength
                ? new HttpOutcome(0, Array.Empty<byte>(), null, false)
                : await EngineHttp.GetAsync(this.target, token, deadlines, stream, from, chunk => hash.AppendData(chunk.Span)).ConfigureAwait(false);
            await stream.FlushAsync(token).ConfigureAwait(false);
            stream.Flush(true);
            fileLength = stream.Length;
            if (outcome.Error == "The server ignored the range request") stream.SetLength(0);
            if (!outcome.NetworkError && !outcome.HttpError) fileSha256 = Convert.ToHexStringLower(hash.GetHashAndReset());
            return outcome;
        }
        catch (OperationCanceledException)
        {
            return HttpOutcome.Failed("Request aborted");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return HttpOutcome.Failed("Cannot write the file: " + e.Message);
        }
    }

    private static async Task HashPrefixAsync(FileStream stream, IncrementalHash hash, CancellationToken token)
    {
        long length = stream.Length;
        stream.Position = 0;
        byte[] buffer = new byte[1 << 16];
        while (stream.Position < length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, length - stream.Position)), token).ConfigureAwait(false);
            if (n == 0) break;
            hash.AppendData(buffer, 0, n);
        }
        stream.Position = length;
    }
}
