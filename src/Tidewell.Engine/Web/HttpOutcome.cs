namespace Tidewell.Engine;

/// <summary>
/// What one GET came to. <see cref="Error"/> is null on success; a network error means no usable answer
/// (the status code stays whatever arrived before the failure, 0 when nothing did).
/// </summary>
internal sealed record HttpOutcome(long ResponseCode, byte[] Body, string? Error, bool NetworkError)
{
    public bool HttpError => !NetworkError && ResponseCode >= 400;

    public static HttpOutcome Failed(string error, long responseCode = 0) => new(responseCode, Array.Empty<byte>(), error, true);
}
