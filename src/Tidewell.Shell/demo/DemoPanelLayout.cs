using Tidewell.Ui;

namespace Tidewell.Shell;

/// <summary>
/// Packs the card panel, authored to fill the whole 1280 × 720 design, into its left side so that the characters,
/// drawn in the world beneath the UI, stay visible on the right. The button goes above the characters, and its
/// hint beside the panel's title, where it hides no one's name.
/// </summary>
public static class DemoPanelLayout
{
    public const float PanelWidth = 800f;
    public const float Margin = 12f;
    public const float CardGap = 6f;
    public const float ListTop = 58f;

    /// <summary>The free strip on the right, in design units, where the scene puts the characters.</summary>
    public static float StripLeft => PanelWidth;
    public static float StripCentre => (PanelWidth + UiRoot.DesignWidth) / 2f;

    public static void Apply(UiComponent panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        panel.GetChild("bg")?.SetSize(PanelWidth, UiRoot.DesignHeight);
        if (panel.GetChild("title") is { } title) title.x = Margin;
        if (panel.GetChild("list")?.asList is { } list)
        {
            list.columnGap = CardGap;
            list.lineGap = CardGap;
            list.SetXY(Margin, ListTop);
            list.SetSize(PanelWidth - 2 * Margin, UiRoot.DesignHeight - ListTop - Margin);
        }
        if (panel.GetChild("changebtn") is { } button) button.SetXY(StripCentre - button.width / 2f, 24f);
        if (panel.GetChild("hint") is { } hint) hint.SetXY(PanelWidth - Margin - hint.width, 17f);
    }
}
