namespace Tidewell.Engine;

/// <summary>Which platform the engine runs as; set once at start-up from the command line.</summary>
public static class PlatformInfo
{
    public static RuntimePlatform Current { get; set; } = RuntimePlatform.DesktopPlayer;

    public static bool IsEditor => Current == RuntimePlatform.DesktopEditor;
    public static bool IsAndroid => Current == RuntimePlatform.Android;
    public static bool IsDesktop => Current is RuntimePlatform.DesktopEditor or RuntimePlatform.DesktopPlayer;
}
