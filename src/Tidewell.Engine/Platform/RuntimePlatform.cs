namespace Tidewell.Engine;

public enum RuntimePlatform
{
    /// <summary>The engine's editor on a desktop machine.</summary>
    DesktopEditor,
    /// <summary>A built player on a desktop machine.</summary>
    DesktopPlayer,
    /// <summary>An Android phone; Java calls reach the (here simulated) Java side.</summary>
    Android,
}
