namespace Tidewell.Ui;

/// <summary>When scroll bars show; the values are fixed, as saved settings and callers use the numbers.</summary>
public enum UiScrollBarDisplay
{
    Default = 0,
    Visible = 1,
    Auto = 2,
    Hidden = 3,
}
