/*
 * Checks the object tree: child lookup by name and index, the pooled card list and the rules for
 * moving objects between parents. Most tests start from the panel of the base class. The pool test
 * relies on the list holding 25 cards, as its counts are taken from that number.
 */
using Tidewell.Ui;

namespace Tidewell.Ui.Tests;

public sealed class ObjectTests : UiTestBase
{
    [Fact]
    public void The_panel_has_its_children_by_name_and_index_with_their_kinds()
    {
        UiPackage.AddPackage(LibPath);
        UiPackage.AddPackage(TestPath);
        UiComponent panel = UiPackage.CreateObject("test", "CardTestPanel")!.asCom!;

        Assert.NotNull(panel.GetChild("list")!.asList);
        UiButton button = panel.GetChild("changebtn")!.asButton!;
        Assert.Equal("换一批 Shuffle", button.title);
        Assert.Same(panel.GetChild("bg"), panel.GetChildAt(0));
        Assert.Equal(5, panel.numChildren);
        Assert.Null(panel.GetChild("nothing"));
        // With five children the last valid index is 4, so 5 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => panel.GetChildAt(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => panel.GetChildAt(-1));
        Assert.Equal("ui://test/CardTestPanel", panel.resourceURL);
    }

    [Fact]
    public void The_pool_fills_the_list_with_25_default_cards_in_row_order()
    {
        (_, UiList list) = BuildCardPanel();

        Assert.Equal(25, list.numItems);
        for (int k = 0; k < 25; k++)
        {
            UiComponent card = list.GetChildAt(k).asCom!;
            Assert.Equal("ui://test/Card", card.resourceURL);
            // Dividing by the five columns gives the row and the remainder gives the column: card
            // 13 has c1 page 2 and quality page 3, and lies at (480, 256).
            Assert.Equal((k / 5, k % 5), (card.GetController("c1")!.selectedIndex, card.GetController("quality")!.selectedIndex));
            Assert.Equal((k % 5 * 160f, k / 5 * 128f), (card.x, card.y)); // 150 × 118 cards, gaps of 10
        }
    }

    [Fact]
    public void Items_returned_to_the_pool_are_reused_and_numItems_renders_each_item()
    {
        (_, UiList list) = BuildCardPanel();
        UiObject first = list.GetChildAt(0);
        list.RemoveChildrenToPool();
        Assert.Equal(0, list.numItems);

        var rendered = new List<(int, UiObject)>();
        list.itemRenderer = (i, item) => rendered.Add((i, item));
        list.numItems = 3;

        Assert.Equal([0, 1, 2], rendered.Select(r => r.Item1));
        // Only asks that the old first card comes back somewhere, so the order in which the pool
        // hands out items is left open.
        Assert.Contains(rendered, r => ReferenceEquals(r.Item2, first));
        // All 25 cards went back and three were taken out again, leaving 22. Shrinking to one item
        // returns two more, giving 24.
        Assert.Equal(22, list.itemPool.count);
        list.numItems = 1;
        Assert.Equal(24, list.itemPool.count);
    }

    [Fact]
    public void A_list_without_a_usable_default_item_says_why()
    {
        var list = new UiList { name = "empty" };
        Assert.Contains("no default item", Assert.Throws<InvalidOperationException>(() => list.AddItemFromPool()).Message);
        // A default item that is set but cannot be created fails with a different exception type
        // than one that was not set.
        list.defaultItem = "ui://test/Ghost";
        Assert.Throws<UiPackageException>(() => list.AddItemFromPool());
    }

    [Fact]
    public void A_component_cannot_become_its_own_descendant()
    {
        var outer = new UiComponent();
        var inner = new UiComponent();
        outer.AddChild(inner);
        // Adding outer here would close a loop, since inner is already its child. The next line
        // covers the shortest loop, an object inside itself.
        Assert.Throws<ArgumentException>(() => inner.AddChild(outer));
        Assert.Throws<ArgumentException>(() => outer.AddChild(outer));
        var other = new UiComponent();
        other.AddChild(inner); // moving keeps one parent
        // Adding inner to another parent also removes it from the first, so the counts are 0 and
        // 1.
        Assert.Equal((0, 1), (outer.numChildren, other.numChildren));
        Assert.Same(other, inner.parent);
    }
}
