using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// The patch settings, carried among the app's built-in resources as "OstrandData".
/// Only the hot-fix module gives the fields meaning; the shell never reads them.
/// </summary>
public class OstrandData
{
    public const string ResourceName = "OstrandData";

    public bool applyEditorMode = true;
    public ulong bundleBytesOffset;
    public string? pathConverterType;
    public bool patchAutoPatch = true;
    public int patchRetryCount = 3;
    public int patchRetryInterval = 1;
    public int poolMaxCache = 5;
    public bool poolEnableAutoRelease = true;
    public float poolAutoReleaseDuration = 30.0f;
    public bool dirty;

    /// <summary>The settings the app carries, or null when it carries none.</summary>
    public static OstrandData? Load() => BuiltInResources.Load<OstrandData>(ResourceName);
}
