namespace Tidewell.Ui;

/// <summary>How the UI scales its design resolution to the real screen.</summary>
public enum UiScreenMatch
{
    /// <summary>Scale by whichever of width or height keeps the whole design on screen (the default).</summary>
    MatchWidthOrHeight,
    MatchWidth,
    MatchHeight,
}
