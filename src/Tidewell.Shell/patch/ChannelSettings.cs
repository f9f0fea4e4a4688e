namespace Tidewell.Shell;

/// <summary>
/// The patch server a new <see cref="ChannelData"/> points at. It starts as the local development server and is
/// replaced at start-up when the game is told another one (`--channel-url`); the module reads it through a new
/// ChannelData's URL.
/// </summary>
public static class ChannelSettings
{
    private static string defaultUrl = ChannelData.DefaultURL;

    /// <summary>An absolute http or https URL of a build folder, kept without a trailing "/".</summary>
    /// <exception cref="ArgumentException">The value is not an absolute http or https URL.</exception>
    public static string DefaultURL
    {
        get => defaultUrl;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"A channel URL must be an absolute http or https URL, not '{value}'.", nameof(value));
            defaultUrl = value.TrimEnd('/');
        }
    }

    /// <summary>Back to the local development server.</summary>
    public static void Reset() => defaultUrl = ChannelData.DefaultURL;
}
