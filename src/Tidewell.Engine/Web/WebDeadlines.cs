namespace Tidewell.Engine;

/// <summary>
/// How long a GET may take: <see cref="Whole"/> from sending to the last byte, and <see cref="Idle"/> for any wait
/// for the next bytes (the answer's headers, each chunk of the body). A silent or trickling server so ends in a
/// network error instead of holding the request for ever.
/// </summary>
public readonly record struct WebDeadlines(TimeSpan Whole, TimeSpan Idle)
{
    /// <summary>The engine's defaults: a minute in all, 15 seconds without a byte.</summary>
    public static WebDeadlines Default { get; set; } = new(TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(15));

    /// <summary>From seconds (the engine's web request unit); 0 or less keeps the default of that deadline.</summary>
    public static WebDeadlines FromSeconds(double whole, double idle) => new(
        whole > 0 ? TimeSpan.FromSeconds(whole) : Default.Whole,
        idle > 0 ? TimeSpan.FromSeconds(idle) : Default.Idle);
}
