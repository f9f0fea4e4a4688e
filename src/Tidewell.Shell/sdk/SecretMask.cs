using System.Globalization;

namespace Tidewell.Shell;

/// <summary>
/// How a secret shows in a log line: empty while unset (null or empty), else "****" and its length in brackets,
/// so a log tells whether a key was set and changed without carrying any of its characters.
/// </summary>
internal static class SecretMask
{
    public static string Mask(string? secret) =>
        string.IsNullOrEmpty(secret) ? "" : "****[" + secret.Length.ToString(CultureInfo.InvariantCulture) + "]";
}
