using Tidewell.Engine;

namespace Tidewell.App;

/// <summary>The options the game was started with; later start-up code reads <see cref="Current"/>.</summary>
public sealed record GameSettings
{
    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.DesktopPlayer;
    public string? PersistentData { get; init; }
    public string? StreamingAssets { get; init; }
    public string? ProjectData { get; init; }

    /// <summary>Reload the editor-mode module whenever a new build of it lands.</summary>
    public bool Watch { get; init; }

    /// <summary>The patch server to ask instead of the shipped channel's; null keeps the shipped one.</summary>
    public string? ChannelUrl { get; init; }

    public const string DemoScene = "demo";

    /// <summary>A sample scene to run instead of the shell's start-up (<see cref="DemoScene"/>); null runs the game.</summary>
    public string? Scene { get; init; }

    /// <summary>The settings of the running game (defaults before one starts).</summary>
    public static GameSettings Current { get; internal set; } = new();
}
