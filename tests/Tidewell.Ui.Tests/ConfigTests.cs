/*
 * Checks the numeric values of the scroll bar modes, the global UI settings with their reset, and
 * the lookup from font name to font files.
 */
using Tidewell.Engine;
using Tidewell.Ui;

namespace Tidewell.Ui.Tests;

public sealed class ConfigTests : UiTestBase
{
    [Theory]
    [InlineData(UiScrollBarDisplay.Default, 0)]
    [InlineData(UiScrollBarDisplay.Visible, 1)]
    [InlineData(UiScrollBarDisplay.Auto, 2)]
    [InlineData(UiScrollBarDisplay.Hidden, 3)]
    public void Scroll_bar_modes_keep_their_numbers(UiScrollBarDisplay mode, int value) => Assert.Equal(value, (int)mode);

    [Fact]
    public void Settings_hold_what_is_set_and_reset_to_defaults()
    {
        UiConfig.defaultFont = "Font";
        UiConfig.inputCaretSize = 0;
        // Set through a cast from 1, so the comparison with Visible below also covers code that
        // passes the mode as a number.
        UiConfig.defaultScrollBarDisplay = (UiScrollBarDisplay)1;
        Assert.Equal(("Font", 0, UiScrollBarDisplay.Visible), (UiConfig.defaultFont, UiConfig.inputCaretSize, UiConfig.defaultScrollBarDisplay));
        // A text object created after the setting changed picks up the default font without being
        // told.
        Assert.Equal("Font", new UiText().fontName);

        UiRoot.Reset();
        Assert.Equal(UiScrollBarDisplay.Default, UiConfig.defaultScrollBarDisplay);
    }

    [Fact]
    public void The_font_Font_maps_to_the_repository_font_files()
    {
        IReadOnlyList<string> files = UiFonts.GetFiles("Font")!;
        Assert.Equal(2, files.Count);
        // The path is passed as the assertion message, so a failure names the file that is
        // missing.
        Assert.All(files, f => Assert.True(File.Exists(Path.Combine(DataFolders.ProjectData, f)), f));
        Assert.Null(UiFonts.GetFiles("Comic"));
        // A name registered with no files is refused, while looking up an unknown name just gives
        // null.
        Assert.Throws<ArgumentException>(() => UiFonts.Register("Empty"));
    }
}
