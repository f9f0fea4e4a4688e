namespace Tidewell.Ui;

/// <summary>The UI's screen settings: the resolution its layouts are designed for, and how that is scaled.</summary>
public static class UiRoot
{
    public const int DefaultDesignWidth = 1280;
    public const int DefaultDesignHeight = 720;

    public static int DesignWidth { get; private set; } = DefaultDesignWidth;
    public static int DesignHeight { get; private set; } = DefaultDesignHeight;
    public static UiScreenMatch ScreenMatch { get; private set; } = UiScreenMatch.MatchWidthOrHeight;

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

    /// <summary>Back to 1280 × 720, width or height; tests start here.</summary>
    public static void Reset() => SetDesignResolution(DefaultDesignWidth, DefaultDesignHeight);
}
