/*
 * Checks how an icon URL becomes a drawn picture, and what happens when the URL names no picture
 * or the object has no place for one. The evidence is the sprites recorded in the last frame and
 * the warnings in the log.
 */
using Tidewell.Engine;
using Tidewell.Ui;

namespace Tidewell.Ui.Tests;

public sealed class IconTests : UiTestBase
{
    [Fact]
    public void A_card_icon_shows_the_picture_of_its_url_fitted_in_its_loader()
    {
        (_, UiList list) = BuildCardPanel();
        UiObject card = list.GetChildAt(7);
        string url = UiPackage.GetItemURL("Lib", "hero3104")!;

        card.icon = url;
        Frame();

        Assert.Equal(url, card.icon);
        Texture picture = UiPackage.GetItemByURL(url)!.texture!;
        // No other card has an icon, so exactly one sprite may appear in the frame.
        RecordedDraw sprite = Assert.Single(Backend.LastFrame, d => d.Kind == DrawKind.Sprite);
        Assert.Same(picture, sprite.Texture);
        Vector2 loader = card.asCom!.GetChild("icon")!.LocalToGlobal(Vector2.zero);
        // The screen has the design size, so the scale is 1 and global coordinates can be compared
        // with pixels directly.
        Assert.Equal(new ScreenRect(loader.x, loader.y, 90, 90), sprite.Rect);
    }

    [Theory]
    [InlineData("ui://Lib/hero0000")]
    [InlineData("ui://test/Card")]
    [InlineData("hero1101")]
    public void An_icon_that_names_no_picture_shows_nothing_and_is_logged(string url)
    {
        (_, UiList list) = BuildCardPanel();
        list.GetChildAt(0).icon = url;
        Frame();
        Assert.DoesNotContain(Backend.LastFrame, d => d.Kind == DrawKind.Sprite);
        Assert.Contains(Log.Texts(LogLevel.Warning), t => t.Contains(url));
    }

    [Fact]
    public void Objects_without_a_picture_ignore_an_icon()
    {
        var text = new UiText();
        text.icon = "ui://Lib/hero1101";
        Assert.Null(text.icon);
        Assert.Null(new UiComponent { icon = "ui://Lib/hero1101" }.icon); // no child named "icon"
    }
}
