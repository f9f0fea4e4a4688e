/*
 * Runs the built game through GameProcess.Run and judges it by its exit code, its standard error
 * and the screenshot it leaves behind. The window run needs the test run's own X display, while
 * the other runs pass environment overrides that take the display away. Screenshots go into a
 * temporary folder that each test instance creates and deletes, and PngReader turns them into
 * pixels whose distinct colours are counted. One further test checks files beside the test
 * assembly and starts no process.
 */
namespace Tidewell.App.Tests;

/// <summary>The built game as a separate process: on the test run's display, headless, and with no display at all.</summary>
public sealed class GameWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tidewell-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void WindowRunWritesAScreenshotThatIsNotOneFlatColour()
    {
        // Skipping ends the test here, so a machine without a display reports a skip and not a
        // failure.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no X display: run the tests under xvfb-run -a");
        string png = Path.Combine(folder, "out.png");

        var (code, _, stderr) = GameProcess.Run(null, "--frames", "30", "--screenshot", png);

        // Standard error is the assertion message, so a failed run shows the game's own output.
        Assert.True(code == 0, stderr);
        var (width, height, rgba) = PngReader.Read(png);
        Assert.Equal((1280, 720), (width, height));
        Assert.True(PngReader.DistinctColours(rgba) > 20, "the screenshot is (nearly) one flat colour");
    }

    [Fact]
    public void HeadlessRunSucceedsWithoutADisplayAndDrawsTheScene()
    {
        // Nothing here creates "sub", so the run must cope with a screenshot folder that does not
        // exist yet.
        string png = Path.Combine(folder, "sub", "headless.png");
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        // Two seconds: the module signs in and opens the demo scene.
        var (code, _, stderr) = GameProcess.Run(noDisplay, "--headless", "--frames", "60", "--screenshot", png);

        Assert.True(code == 0, stderr);
        Assert.True(PngReader.DistinctColours(PngReader.Read(png).Rgba) > 5);
    }

    [Theory]
    [InlineData("DroidSansFallbackFull.ttf")]
    [InlineData("DroidSansFallbackFull.LICENSE.txt")]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans.LICENSE.txt")]
    public void TheBuildCarriesTheFontsAndTheirLicences(string file) =>
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", file)), file);

    [Theory]
    [InlineData(null)]
    [InlineData(":4242")] // set but unreachable: the native window library would crash the process on it
    public void MissingDisplayPrintsOneLineNamingHeadlessAndXvfb(string? display)
    {
        // WAYLAND_DISPLAY is null in both cases, so a Wayland session on the machine cannot stand
        // in for the missing X display.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };

        var (code, _, stderr) = GameProcess.Run(noDisplay, "--frames", "1");

        Assert.Equal(CommandLineApp.Failure, code);
        // Assert.Single fails on a second line, so a stack trace after the message would break
        // this test.
        string line = Assert.Single(stderr.Trim().Split('\n'));
        Assert.Contains("--headless", line);
        Assert.Contains("Xvfb", line);
    }
}
