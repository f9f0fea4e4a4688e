using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App.Tests.GameStart;

/// <summary>
/// The game as a player meets it: started as a process with a window on an X display, reached through GameStart,
/// clicked with the X server's own pointer. One run is left alone, one gets a click on "changebtn" and one on the
/// knight; Escape ends each run, whose last frame is its screenshot.
/// </summary>
public sealed class WindowClickTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private const string DemoReady = "[game] 演示场景就绪 demo ready";

    private readonly string folder = Directory.CreateTempSubdirectory("tidewell-click-").FullName;
    private readonly PatchLoop.ServedBuild channel;

    public WindowClickTests()
    {
        // A channel with nothing new keeps the runs about the game, not the patch check.
        File.WriteAllText(Path.Combine(folder, "PatchData"), "<PatchData Build=\"empty\"><Bundles /></PatchData>");
        channel = new PatchLoop.ServedBuild(folder);
    }

    public void Dispose()
    {
        channel.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void ClickingShuffleFillsEachRowWithOnePortraitAndClickingTheKnightMarksIt()
    {
        if (PrivateDisplay.WhyUnavailable() is { } why) Assert.Skip(why);
        using PrivateDisplay display = PrivateDisplay.Start(Width, Height);

        byte[] before = Play(display, "before.png", click: false);
        byte[] after = Play(display, "after.png", click: true);

        for (int row = 0; row < Demo.CardRows; row++)
        {
            byte[][] icons = Enumerable.Range(0, Demo.CardColumns).Select(col => Icon(before, row, col)).ToArray();
            Assert.All(icons, icon => Assert.True(PngReader.DistinctColours(icon) <= 2, $"row {row}: a card shows a picture before the click"));
            icons = Enumerable.Range(0, Demo.CardColumns).Select(col => Icon(after, row, col)).ToArray();
            Assert.All(icons, icon => Assert.True(PngReader.DistinctColours(icon) > 10, $"row {row}: a card shows no picture after the click"));
            Assert.All(icons, icon => Assert.True(SameShare(icons[0], icon) > 0.95, $"row {row}: its cards show different pictures"));
        }
        Assert.True(GoldAroundKnightsFeet(before) < 15, "the knight is marked before anyone clicked it");
        Assert.True(GoldAroundKnightsFeet(after) > 150, "the knight shows no mark after the click");
    }

    // Runs the game to the open demo, clicks when asked, then ends it with Escape; returns the last frame.
    private byte[] Play(PrivateDisplay display, string screenshot, bool click)
    {
        string png = Path.Combine(folder, screenshot);
        string persistent = Path.Combine(folder, "persistent-" + screenshot);
        Directory.CreateDirectory(persistent);
        File.Copy(Path.Combine(folder, "PatchData"), Path.Combine(persistent, "PatchData"));
        using var game = new RunningGame(display.Name, "--frames", "900", "--screenshot", png,
            "--persistent-data", persistent, "--channel-url", channel.BaseUrl);
        game.WaitForLine(DemoReady);
        string window = display.Tool("search", "--sync", "--onlyvisible", "--name", WindowBackend.Title).Split('\n')[0];
        Thread.Sleep(1500); // the characters walk to their places
        if (click)
        {
            display.Click(window, Centre("changebtn").x, Centre("changebtn").y);
            Vector2 knight = DemoScene.DesignPixelOf(DemoScene.StandPoint(HeroType.Hero, 0) + new Vector3(0f, 1f, 0f));
            display.Click(window, (int)knight.x, (int)knight.y);
            game.WaitForLine("[game] 点击 clicked 骑士 Knight", seconds: 10);
        }
        Thread.Sleep(300);
        display.Tool("windowfocus", "--sync", window, "key", "Escape");
        Assert.Equal(0, game.WaitForExit());
        var (width, height, rgba) = PngReader.Read(png);
        Assert.Equal((Width, Height), (width, height));
        return rgba;
    }

    // Where the layout puts the button: centred over the strip beside the card panel, 24 units from the top.
    private static (int x, int y) Centre(string child) =>
        child == "changebtn" ? ((int)DemoPanelLayout.StripCentre, 24 + 36) : throw new ArgumentException(child);

    // The inner part of a card's picture holder, row-major RGBA.
    private static byte[] Icon(byte[] rgba, int row, int col)
    {
        int left = (int)DemoPanelLayout.Margin + col * (150 + (int)DemoPanelLayout.CardGap) + 14;
        int top = (int)DemoPanelLayout.ListTop + row * (118 + (int)DemoPanelLayout.CardGap) + 19;
        return Region(rgba, left, top, 80, 80);
    }

    private static int GoldAroundKnightsFeet(byte[] rgba)
    {
        Vector2 feet = DemoScene.DesignPixelOf(DemoScene.StandPoint(HeroType.Hero, 0));
        byte[] region = Region(rgba, (int)feet.x - 55, (int)feet.y - 20, 110, 40);
        int gold = 0;
        for (int i = 0; i < region.Length; i += 4)
            if (region[i] > 220 && region[i + 1] is > 185 and < 230 && region[i + 2] < 70) gold++;
        return gold;
    }

    private static byte[] Region(byte[] rgba, int left, int top, int width, int height)
    {
        var region = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            Array.Copy(rgba, ((top + y) * Width + left) * 4, region, y * width * 4, width * 4);
        return region;
    }

    private static double SameShare(byte[] a, byte[] b)
    {
        int same = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) < 24) same++;
        return same / (a.Length / 4.0);
    }
}
