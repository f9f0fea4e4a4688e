using System.Globalization;
using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// The progress bar the player sees while the hot-fix module fetches bundles: the bundle being fetched and the
/// bytes received of the total, drawn over the scene by the installed render system. The module drives it;
/// without a render system (tests, tools) it only keeps its state.
/// </summary>
public static class PatchProgress
{
    private static RenderSystem? drawnBy;

    public static bool IsShown { get; private set; }

    /// <summary>The bundle being fetched; null before the first report.</summary>
    public static string? BundleName { get; private set; }

    public static long ReceivedBytes { get; private set; }

    public static long TotalBytes { get; private set; }

    /// <summary>What the bar's caption says, e.g. "Updating dll/hotfix: 1,024 / 4,096 bytes (25%)".</summary>
    public static string Caption =>
        string.Format(CultureInfo.InvariantCulture, "Updating {0}: {1:N0} / {2:N0} bytes ({3:0}%)",
            BundleName ?? "", ReceivedBytes, TotalBytes, Fraction * 100f);

    /// <summary>The filled part of the bar, 0 to 1.</summary>
    public static float Fraction => TotalBytes <= 0 ? 0f : (float)Math.Clamp((double)ReceivedBytes / TotalBytes, 0.0, 1.0);

    /// <summary>Shows the bar (if hidden) with the bundle being fetched and the bytes received so far of the total.</summary>
    public static void Report(string bundleName, long receivedBytes, long totalBytes)
    {
        BundleName = bundleName;
        TotalBytes = Math.Max(0, totalBytes);
        ReceivedBytes = Math.Clamp(receivedBytes, 0, TotalBytes);
        if (!IsShown)
        {
            IsShown = true;
            drawnBy = RenderSystem.Current;
            if (drawnBy is not null) drawnBy.DrawOverlay += Draw;
        }
    }

    public static void Hide()
    {
        if (drawnBy is not null) drawnBy.DrawOverlay -= Draw;
        drawnBy = null;
        IsShown = false;
        BundleName = null;
        ReceivedBytes = 0;
        TotalBytes = 0;
    }

    private static void Draw(IRenderBackend backend) => PatchProgressLayout.Draw(backend, Caption, Fraction);
}
