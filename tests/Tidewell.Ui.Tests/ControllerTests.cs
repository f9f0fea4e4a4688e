/*
 * Checks that switching controller pages changes the look of a card, that bad pages are refused
 * and that change events fire only on real changes. Each test makes its own card with NewCard,
 * then compares child colours with the tables below, converted by Hex.
 */
using Tidewell.Engine;
using Tidewell.Ui;

namespace Tidewell.Ui.Tests;

public sealed class ControllerTests : UiTestBase
{
    /// <summary>
    /// Indexed by the page of the quality controller; RowTints is indexed by the page of c1 in the
    /// same way.
    /// </summary>
    private static readonly string[] FrameColours = ["#9e9e9e", "#4caf50", "#2196f3", "#9c27b0", "#ff9800"];
    private static readonly string[] RowTints = ["#2a3346", "#3a2a40", "#263c30", "#403526", "#2c2c48"];

    private static UiComponent NewCard()
    {
        UiPackage.AddPackage(LibPath);
        UiPackage.AddPackage(TestPath);
        return UiPackage.CreateObject("test", "Card")!.asCom!;
    }

    [Fact]
    public void Quality_pages_set_the_frame_colour_and_c1_pages_the_row_tint_badge_and_label()
    {
        UiComponent card = NewCard();
        UiController quality = card.GetController("quality")!, c1 = card.GetController("c1")!;
        Assert.Equal((0, 0, 5, 5), (quality.selectedIndex, c1.selectedIndex, quality.pageCount, c1.pageCount));

        for (int page = 0; page < 5; page++)
        {
            quality.selectedIndex = page;
            // c1 runs backwards so the two indexes differ on every pass but the middle one, and a
            // look tied to the wrong controller would show.
            c1.selectedIndex = 4 - page;
            Assert.Equal(Hex(FrameColours[page]), card.GetChild("frame")!.color);
            Assert.Equal(Hex(RowTints[4 - page]), card.GetChild("bg")!.color);
            Assert.Equal("一二三四五"[4 - page].ToString(), card.GetChild("row")!.asText!.text);
        }
        Assert.Equal("legend", quality.selectedPage);
    }

    [Fact]
    public void Pages_outside_the_controller_are_refused_and_keep_the_look()
    {
        UiComponent card = NewCard();
        UiController quality = card.GetController("quality")!;
        quality.selectedIndex = 2;
        Assert.Throws<ArgumentOutOfRangeException>(() => quality.selectedIndex = 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => quality.selectedIndex = -1);
        Assert.Throws<ArgumentException>(() => quality.selectedPage = "mythic");
        // The three refused assignments must leave both the index and the applied colour at page
        // 2.
        Assert.Equal(2, quality.selectedIndex);
        Assert.Equal(Hex(FrameColours[2]), card.GetChild("frame")!.color);
        Assert.Null(card.GetController("nope"));
    }

    [Fact]
    public void The_change_event_fires_only_on_a_real_change()
    {
        UiController c1 = NewCard().GetController("c1")!;
        var seen = new List<(int, int)>();
        c1.onChanged += c => seen.Add((c.previousIndex, c.selectedIndex));
        c1.selectedIndex = 3;
        c1.selectedIndex = 3;
        c1.selectedPage = "row1";
        // The repeated 3 adds no entry. Selecting by name reports indexes too: "row1" is page 1,
        // hence (3, 1).
        Assert.Equal([(0, 3), (3, 1)], seen);
    }

    /// <summary>
    /// Expects one leading character and six hex digits. "#4caf50" becomes 0x4CAF50, which splits
    /// into 76, 175 and 80, each divided by 255. Red needs no mask because six digits leave nothing
    /// above it.
    /// </summary>
    private static Color Hex(string text)
    {
        uint v = Convert.ToUInt32(text[1..], 16);
        return new Color((v >> 16) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
