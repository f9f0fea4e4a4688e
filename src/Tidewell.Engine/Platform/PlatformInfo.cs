namespace Tidewell.Engine;

/// <summary>Which platform the engine runs as; set once at start-up from the command line (--editor, --platform).</summary>
public static class PlatformInfo
{
    public static RuntimePlatform Current { get; set; } = RuntimePlatform.DesktopPlayer;

    /// <summary>Running inside the engine's editor.</summary>
    public static bool IsEditor => Current == RuntimePlatform.DesktopEditor;

    public static bool IsAndroid => Current == RuntimePlatform.Android;

    /// <summary>The desktop editor or the desktop player: the desktop test environment.</summary>
    public static bool IsDesktop => Current is RuntimePlatform.DesktopEditor or RuntimePlatform.DesktopPlayer;

    /// <summary>Back to the desktop player; tests start here.</summary>
    public static void Reset() => Current = RuntimePlatform.DesktopPlayer;
}
