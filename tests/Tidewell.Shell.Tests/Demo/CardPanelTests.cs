/*
 * Checks the demo's card panel in a started scene: its contents, the picture change on its button,
 * and its place on screen. Each test starts one hero against one monster, takes the panel's list
 * through CardList, and reads the UI objects directly. The list is filled row by row, five cards
 * to a row, so row i and column j are found at child 5 * i + j.
 */
using Tidewell.Engine;
using Tidewell.Ui;

namespace Tidewell.Shell.Tests.Demo;

public sealed class CardPanelTests : DemoTest
{
    private UiList CardList(Shell.Demo demo) => demo.cardPanel!.GetChild("list")!.asList!;

    [Fact]
    public void ThePanelHoldsTwentyFiveCardsInRowOrder()
    {
        Shell.Demo demo = Start(1, 1);
        UiList list = CardList(demo);

        Assert.Same(UiRoot.instance, demo.cardPanel!.parent);
        Assert.Equal(25, list.numChildren);
        for (int i = 0; i < 5; i++)
            for (int j = 0; j < 5; j++)
            {
                // For i = 2 and j = 3 this is child 13, which must show page 2 of c1 and page 3 of
                // quality.
                UiComponent card = list.GetChildAt(5 * i + j).asCom!;
                Assert.Equal(i, card.GetController("c1")!.selectedIndex);
                Assert.Equal(j, card.GetController("quality")!.selectedIndex);
            }
        Assert.Equal("Font", UiConfig.defaultFont);
        Assert.Equal(0, UiConfig.inputCaretSize);
        Assert.Equal(UiScrollBarDisplay.Visible, UiConfig.defaultScrollBarDisplay);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(99)]
    public void AClickGivesEachRowOnePictureFromLib(int seed)
    {
        Shell.Demo demo = Start(1, 1);
        UiList list = CardList(demo);
        // Seeding after the scene has started makes the pictures depend on this seed alone, not on
        // how many random numbers the start used up.
        GameRandom.InitState(seed);

        demo.cardPanel!.GetChild("changebtn")!.onClick.Call();

        for (int i = 0; i < 5; i++)
        {
            // The row's first card sets the picture the other four must match. Two rows may show
            // the same picture, as rows are not compared with each other.
            string? url = list.GetChildAt(5 * i).icon;
            Assert.NotNull(UiPackage.GetItemByURL(url));
            Assert.StartsWith("ui://Lib/hero", url);
            for (int j = 1; j < 5; j++) Assert.Equal(url, list.GetChildAt(5 * i + j).icon);
        }
    }

    [Fact]
    public void ThePanelLeavesTheCharactersStripUncovered()
    {
        Shell.Demo demo = Start(1, 1);
        UiList list = CardList(demo);

        Assert.True(list.x + list.width <= DemoPanelLayout.StripLeft);
        Assert.True(demo.cardPanel!.GetChild("bg")!.width <= DemoPanelLayout.StripLeft);
        UiObject last = list.GetChildAt(24);
        // The last card's lower right corner is converted to global coordinates, so a bottom row
        // running past the design height fails even when the list itself fits.
        Assert.True(list.LocalToGlobal(new Vector2(last.x + last.width, last.y + last.height)).y <= UiRoot.DesignHeight);
    }
}
