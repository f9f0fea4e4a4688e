using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>
/// The screen-space stage every shown UI object hangs under, drawn over the world by the installed render system.
/// Its coordinates are design units: the design resolution is scaled to the screen by the content scale factor
/// (see <see cref="ScreenMatch"/>), anchored at the top-left, and the root covers the whole screen.
/// </summary>
public sealed class UiRoot : UiComponent
{
    public const int DefaultDesignWidth = 1280;
    public const int DefaultDesignHeight = 720;

    private UiRoot() => name = "UiRoot";

    /// <summary>The one root; adding a child to it puts the UI on screen.</summary>
    public static UiRoot instance { get; } = new();

    public static int DesignWidth { get; private set; } = DefaultDesignWidth;
    public static int DesignHeight { get; private set; } = DefaultDesignHeight;
    public static UiScreenMatch ScreenMatch { get; private set; } = UiScreenMatch.MatchWidthOrHeight;

    /// <summary>Screen pixels per design unit, as of the last UI pass (1 before any).</summary>
    public static float contentScaleFactor { get; private set; } = 1f;

    /// <exception cref="ArgumentOutOfRangeException">A side is zero or negative.</exception>
    public static void SetDesignResolution(int width, int height, UiScreenMatch screenMatch = UiScreenMatch.MatchWidthOrHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        DesignWidth = width;
        DesignHeight = height;
        ScreenMatch = screenMatch;
    }

    /// <summary>The scale that maps design units to screen pixels for a screen of this size.</summary>
    public static float ScaleFor(int screenWidth, int screenHeight)
    {
        float sx = (float)screenWidth / DesignWidth;
        float sy = (float)screenHeight / DesignHeight;
        return ScreenMatch switch
        {
            UiScreenMatch.MatchWidth => sx,
            UiScreenMatch.MatchHeight => sy,
            _ => MathF.Min(sx, sy),
        };
    }

    /// <summary>Fits the root to a screen: the scale factor and the root's size in design units.</summary>
    internal void FitScreen(int screenWidth, int screenHeight)
    {
        float scale = ScaleFor(screenWidth, screenHeight);
        if (!float.IsFinite(scale) || scale <= 0f) scale = 1f;
        contentScaleFactor = scale;
        SetSize(screenWidth / scale, screenHeight / scale);
    }

    protected override void OnChildrenChanged()
    {
        if (numChildren > 0) UiStage.EnsureHost();
    }

    /// <summary>
    /// Back to a fresh UI: 1280 × 720 width-or-height, no children, no packages, running tweens or pointer state,
    /// default configuration and fonts. Tests start here.
    /// </summary>
    public static void Reset()
    {
        SetDesignResolution(DefaultDesignWidth, DefaultDesignHeight);
        contentScaleFactor = 1f;
        instance.RemoveChildren();
        UiStage.Reset();
        UiTween.Reset();
        UiPackage.RemoveAllPackages();
        UiConfig.Reset();
        UiFonts.Reset();
    }
}
