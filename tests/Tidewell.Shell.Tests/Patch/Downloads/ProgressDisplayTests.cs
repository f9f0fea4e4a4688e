/*
 * Renders the patch progress bar through a headless 800 by 600 backend and checks the recorded
 * draws, the clamping of reported numbers and the pixels of a saved screenshot. PatchProgress and
 * EngineLoop hold static state, so the constructor clears both before installing the render
 * system, and Dispose hides the bar, uninstalls and resets again. A test reports progress first
 * and then renders, because the draws are read from the last rendered frame.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Patch.Downloads;

public sealed class ProgressDisplayTests : IDisposable
{
    private readonly HeadlessBackend backend = new(800, 600);
    private readonly RenderSystem renderSystem;

    public ProgressDisplayTests()
    {
        EngineLoop.Reset();
        PatchProgress.Hide();
        renderSystem = new RenderSystem(backend);
        renderSystem.Install();
    }

    public void Dispose()
    {
        PatchProgress.Hide();
        renderSystem.Uninstall();
        EngineLoop.Reset();
    }

    /// <summary>
    /// Renders a new frame on each call, so a test that reads backend.LastFrame afterwards sees the
    /// draws of that same frame.
    /// </summary>
    private IEnumerable<RecordedDraw> Drawn(DrawKind kind)
    {
        renderSystem.RenderFrame();
        return backend.LastFrame.Where(d => d.Kind == kind);
    }

    [Fact]
    public void BarShowsTheBundleAndTheBytesReceivedOfTheTotal()
    {
        PatchProgress.Report("dll/hotfix", 1024, 4096);

        RecordedDraw caption = Assert.Single(Drawn(DrawKind.Text));
        Assert.Equal("Updating dll/hotfix: 1,024 / 4,096 bytes (25%)", caption.Text);
        ScreenRect bar = PatchProgressLayout.Bar(800, 600);
        // 1024 of 4096 bytes is a quarter, so the fill keeps the bar's position and height and
        // takes a quarter of its width.
        RecordedDraw fill = Assert.Single(backend.LastFrame, d => d.Kind == DrawKind.Rectangle && d.Color == PatchProgressLayout.Fill);
        Assert.Equal(bar with { Width = bar.Width / 4 }, fill.Rect);
        Assert.True(caption.Rect.Bottom <= bar.Y, "the caption sits above the bar");

        PatchProgress.Report("ui/main", 4096, 4096);
        Assert.Equal("Updating ui/main: 4,096 / 4,096 bytes (100%)", Assert.Single(Drawn(DrawKind.Text)).Text);
        Assert.Equal(bar, backend.LastFrame.Single(d => d.Color == PatchProgressLayout.Fill).Rect);
    }

    [Fact]
    public void HiddenBarDrawsNothingAndReportsAreKeptInRange()
    {
        // A total of zero gives the fraction 0 and not a division by zero. In the reports below,
        // -5 is raised to 0 and 500 of 100 is lowered to 100.
        PatchProgress.Report("a", 10, 0);
        Assert.Equal(0f, PatchProgress.Fraction);
        PatchProgress.Report("a", -5, 100);
        Assert.Equal(0, PatchProgress.ReceivedBytes);
        PatchProgress.Report("a", 500, 100);
        Assert.Equal(100, PatchProgress.ReceivedBytes);

        PatchProgress.Hide();

        Assert.False(PatchProgress.IsShown);
        Assert.Empty(Drawn(DrawKind.Text));
        // No draw of any kind may remain, so the track and the fill must be gone along with the
        // caption.
        Assert.Empty(backend.LastFrame);
    }

    [Fact]
    public void BarIsInTheScreenshot()
    {
        // 1 of 2 bytes fills half the bar, so a sample at 25% of the width hits the fill and one
        // at 75% hits the bare track.
        PatchProgress.Report("dll/hotfix", 1, 2);
        renderSystem.RenderFrame();
        string path = Path.Combine(Path.GetTempPath(), "tidewell-progress-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            backend.SaveScreenshot(path);
            ScreenRect bar = PatchProgressLayout.Bar(800, 600);
            int y = (int)(bar.Y + bar.Height / 2);
            (byte r, byte g, byte b) filled = PixelAt(path, (int)(bar.X + bar.Width * 0.25f), y);
            (byte r, byte g, byte b) empty = PixelAt(path, (int)(bar.X + bar.Width * 0.75f), y);
            Assert.Equal(((byte)76, (byte)199, (byte)115), filled);
            Assert.True(empty.g < 60, $"the unfilled half is the dark track, not {empty}");
        }
        finally
        {
            // Runs even when an assertion fails, so no screenshot stays behind in the temp folder.
            File.Delete(path);
        }
    }

    // The engine writes one IDAT chunk of unfiltered RGBA rows; that is all this reads.
    private static (byte r, byte g, byte b) PixelAt(string png, int x, int y)
    {
        byte[] file = File.ReadAllBytes(png);
        // A PNG starts with an 8-byte signature, then the IHDR chunk with 4 bytes of length and 4
        // of type, which puts the big-endian width at offset 16.
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(16));
        int at = 8;
        while (true)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            if (type == "IDAT")
            {
                using System.IO.Compression.ZLibStream z = new(new MemoryStream(file, at + 8, length), System.IO.Compression.CompressionMode.Decompress);
                using MemoryStream rows = new();
                z.CopyTo(rows);
                // Each row is one filter byte followed by 4 bytes per pixel. At width 800, pixel
                // x=2, y=1 starts at 1 * 3201 + 1 + 8 = 3210.
                int offset = y * (width * 4 + 1) + 1 + x * 4;
                byte[] raw = rows.ToArray();
                return (raw[offset], raw[offset + 1], raw[offset + 2]);
            }
            // The length counts chunk data alone; the other 12 bytes are length, type and
            // checksum. IHDR with 13 data bytes moves the position from 8 to 33.
            at += 12 + length;
        }
    }
}
