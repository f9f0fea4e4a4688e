/*
 * Builds the demo's card screen, as the last step of the demo's Start. InitUI applies the global
 * UI settings, loads both packages, puts the panel on the UI root and fills its list with a grid
 * of cards. The button's handler later finds cards by child index alone, so it depends on the
 * order in which the grid was filled.
 */
using Tidewell.Engine;
using Tidewell.Ui;

namespace Tidewell.Shell;

public partial class Demo
{
    public const string LibPackagePath = "Assets/Tidewell/bundle/ui/Lib";
    public const string TestPackagePath = "Assets/Tidewell/bundle/ui/test";
    public const int CardRows = 5;
    public const int CardColumns = 5;

    /// <summary>The card panel built by <see cref="InitUI"/>; null before it ran.</summary>
    public UiComponent? cardPanel { get; private set; }

    public void InitUI()
    {
        UiRoot.SetDesignResolution(1280, 720, UiScreenMatch.MatchWidthOrHeight);
        UiConfig.defaultFont = "Font";
        UiConfig.inputCaretSize = 0;
        UiConfig.defaultScrollBarDisplay = UiScrollBarDisplay.Visible;

        UiPackage.AddPackage(LibPackagePath);
        UiPackage.AddPackage(TestPackagePath);

        UiComponent panel = UiPackage.CreateObject("test", "CardTestPanel")?.asCom
            ?? throw new InvalidOperationException("The UI package \"test\" has no component \"CardTestPanel\".");
        UiRoot.instance.AddChild(panel);
        // Set before the list and button lookups: if either throws, the panel is already on the
        // root and this is not null.
        cardPanel = panel;

        UiList glist = panel.GetChild("list")?.asList
            ?? throw new InvalidOperationException("The card panel has no list \"list\".");
        string[] herolist =
        [
            "hero1101", "hero1103", "hero1104", "hero2102", "hero2103", "hero2104", "hero2201", "hero2202",
            "hero2203", "hero3103", "hero3104", "hero3105", "hero3106", "hero4101", "hero4102", "hero4103",
            "hero4104", "hero4105", "hero4106", "hero4107", "hero5103", "hero5104",
        ];

        UiObject changebtn = panel.GetChild("changebtn")
            ?? throw new InvalidOperationException("The card panel has no button \"changebtn\".");
        changebtn.onClick.Add(() =>
        {
            for (int i = 0; i < CardRows; i++)
            {
                // Drawn once per row, so a row's cards share one hero; separate rows may draw the
                // same one.
                string url = UiPackage.GetItemURL("Lib", herolist[GameRandom.Range(0, herolist.Length)])!;
                // Row 2, column 3 is child 5 * 2 + 3 = 13.
                for (int j = 0; j < CardColumns; j++)
                    glist.GetChildAt(CardColumns * i + j).icon = url;
            }
        });

        for (int i = 0; i < CardRows; i++)
            for (int j = 0; j < CardColumns; j++)
            {
                // Added row by row to match the handler's index sum, which also needs the list to
                // start empty.
                UiComponent item = glist.AddItemFromPool().asCom!;
                item.GetController("c1")!.selectedIndex = i;
                item.GetController("quality")!.selectedIndex = j;
            }

        DemoPanelLayout.Apply(panel);
    }
}
