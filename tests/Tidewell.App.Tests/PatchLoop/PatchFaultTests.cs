/*
 * Runs the patch check against FaultServer, which can spoil the answer for one file, and checks
 * that the run ends in time, starts the game once and installs nothing from an incomplete build.
 * The constructor shortens the static deadlines to seconds and loads the server with a healthy
 * build 2; a test then replaces one route and calls RunCheck. Dispose restores the deadlines and
 * the other static engine state. One test runs two checks on the same install to show that a half
 * download is resumed.
 */
using System.Diagnostics;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App.Tests.PatchLoop;

/// <summary>
/// The patch check against a raw-socket server that misbehaves: whatever the server or the network does, the check
/// ends within its deadlines, installs nothing of a build it could not fetch whole, and the game starts.
/// </summary>
public sealed class PatchFaultTests : IClassFixture<PatchBuilds>, IDisposable
{
    private readonly PatchBuilds builds;
    private readonly InstallFolders install;
    private readonly MemoryLogSink log = new();
    private readonly HeadlessHost host;
    private readonly FaultServer server = new();
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the values from before
    /// it shortens them; Dispose writes them back.
    /// </summary>
    private readonly int deadline = PatchCheck.DeadlineSeconds;
    private readonly int idle = PatchCheck.IdleSeconds;

    public PatchFaultTests(PatchBuilds builds)
    {
        this.builds = builds;
        EngineLoop.Reset();
        install = new InstallFolders(builds.Build1);
        DataFolders.PersistentData = install.Persistent;
        DataFolders.StreamingAssets = install.Streaming;
        EngineLog.AddSink(log);
        host = new HeadlessHost();
        // Has to be set before PatchCheck.Run. The limits of RunCheck and of the time assertions
        // are chosen around these values: 4 seconds for the whole, 1 second of silence.
        PatchCheck.DeadlineSeconds = 4;
        PatchCheck.IdleSeconds = 1;
        WebDeadlines.Default = new WebDeadlines(TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(1));
        // All routes begin healthy, so a test's single Set call is the one difference from a good
        // server.
        foreach (string name in new[] { "PatchData", "dll/hotfix", "heroes/knight", "ui/main" })
            server.Set("/" + name, File.ReadAllBytes(Path.Combine(builds.Build2, name)));
    }

    public void Dispose()
    {
        server.Dispose();
        PatchCheck.DeadlineSeconds = deadline;
        PatchCheck.IdleSeconds = idle;
        // Written back as literals, not from a saved value, so these are the defaults that later
        // tests see.
        WebDeadlines.Default = new WebDeadlines(TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(15));
        EngineLog.RemoveSink(log);
        PatchProgress.Hide();
        ChannelSettings.Reset();
        DataFolders.Reset();
        EngineLoop.Reset();
        install.Dispose();
    }

    private sealed class CountingStart : IStaticMethod
    {
        public int Runs;
        public override void Run() => Runs++;
        public override void Run(object? a) => throw new NotSupportedException();
        public override void Run(object? a, object? b) => throw new NotSupportedException();
        public override void Run(object? a, object? b, object? c) => throw new NotSupportedException();
    }

    /// <summary>
    /// Steps frames until the check is done and returns it with the real time taken, which includes
    /// the ten extra frames. It uses a new counter each time, so a test may call it repeatedly
    /// without a reset. The 15 second limit lies well above the 4 second deadline and is reached
    /// only by a check that hangs.
    /// </summary>
    private (PatchCheck Check, TimeSpan Took) RunCheck(string channelUrl)
    {
        var start = new CountingStart();
        ChannelSettings.DefaultURL = channelUrl;
        PatchCheck check = PatchCheck.Run(start);
        Stopwatch clock = Stopwatch.StartNew();
        while (!check.IsDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the patch check did not end");
            // Frames at their real pace: the check's deadline runs on the engine's real-time clock.
            Thread.Sleep(16);
            host.StepFrame(0.016f);
        }
        // A few more frames: a late answer must change nothing once the game has started.
        for (int i = 0; i < 10; i++) host.StepFrame(0.016f);
        // Asserted after the extra frames, so a second start caused by a late answer is caught as
        // well.
        Assert.Equal(1, start.Runs);
        return (check, clock.Elapsed);
    }

    private IEnumerable<string> Errors => log.Texts(LogLevel.Error).Where(t => t.StartsWith(PatchCheck.LogPrefix, StringComparison.Ordinal));

    /// <summary>
    /// The same six faults for the patch list and for a bundle. The last column is text expected in
    /// an error line; "|" separates alternatives, any one of which is enough.
    /// </summary>
    public static TheoryData<string, ServerFault, string> Faults => new()
    {
        { "PatchData", ServerFault.Reset, "no patch list" },
        { "PatchData", ServerFault.StallHeaders, "no patch list" },
        { "PatchData", ServerFault.StallBody, "no patch list" },
        { "PatchData", ServerFault.ShortBody, "no patch list" },
        { "PatchData", ServerFault.ServerError, "no patch list" },
        { "PatchData", ServerFault.Trickle, "no patch list|not done after 4 s" },
        { "ui/main", ServerFault.Reset, "ui/main: not fetched" },
        { "ui/main", ServerFault.StallHeaders, "ui/main: not fetched" },
        { "ui/main", ServerFault.StallBody, "ui/main: not fetched" },
        { "ui/main", ServerFault.ShortBody, "ui/main: not fetched" },
        { "ui/main", ServerFault.ServerError, "ui/main: not fetched" },
        { "ui/main", ServerFault.Trickle, "ui/main: not fetched|not done after 4 s" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AMisbehavingServerEndsTheCheckWithNothingInstalled(string file, ServerFault fault, string why)
    {
        // The content stays right and only the delivery is faulty, so a failure cannot come from
        // verification of a wrong file.
        server.Set("/" + file, File.ReadAllBytes(Path.Combine(builds.Build2, file)), fault);

        var (check, took) = RunCheck(server.Url(""));

        Assert.Equal(0, check.InstalledCount);
        // Staged files are left out on purpose: when "ui/main" fails, the hot-fix bundle may
        // already be staged.
        Assert.Empty(install.InstalledFiles());
        // A trickle ends at the request's deadline or the check's, whichever the clocks reach first.
        Assert.Contains(Errors, l => why.Split('|').Any(l.Contains));
        // The 4 second deadline plus 2 seconds for slow machines and the extra frames.
        Assert.True(took < TimeSpan.FromSeconds(6), $"took {took}");
    }

    [Fact]
    public void ARefusedConnectionEndsTheCheck()
    {
        var (check, _) = RunCheck($"http://127.0.0.1:{RouteServer.FreePort()}");
        Assert.Equal(0, check.InstalledCount);
        Assert.Contains(Errors, l => l.Contains("no patch list"));
    }

    [Fact]
    public void ABundleWithTheWrongHashIsRefusedAndNotKept()
    {
        byte[] bad = File.ReadAllBytes(Path.Combine(builds.Build2, "ui/main"));
        // Changes bits within one byte and keeps the length, so the size check passes and the hash
        // has to catch it.
        bad[100] ^= 0x55;
        server.Set("/ui/main", bad);

        var (check, _) = RunCheck(server.Url(""));

        Assert.Equal(0, check.InstalledCount);
        Assert.Contains(Errors, l => l.Contains("ui/main: refused, hash"));
        Assert.DoesNotContain(PatchBuilds.Hash(builds.Build2, "ui/main") + ".part", install.StagedFiles().Keys);
    }

    [Fact]
    public void ADownloadCutHalfWayResumesWithARangeRequestAtTheNextCheck()
    {
        byte[] ui = File.ReadAllBytes(Path.Combine(builds.Build2, "ui/main"));
        server.Set("/ui/main", ui, ServerFault.StallBody);
        RunCheck(server.Url(""));
        string staged = PatchBuilds.Hash(builds.Build2, "ui/main") + ".part";
        // The half that arrived before the stall is kept: 3,000 of the 6,000 bytes.
        Assert.Equal(ui.Length / 2, install.StagedFiles()[staged].Length);

        server.Set("/ui/main", ui);
        var (check, _) = RunCheck(server.Url(""));

        // Both changed bundles are installed by the second check, though neither was by the first.
        Assert.Equal(2, check.InstalledCount);
        // The second check asks from the first missing byte on, here "bytes=3000-"; the comparison
        // below proves that the two halves were joined correctly.
        Assert.Equal($"bytes={ui.Length / 2}-", server.LastRange);
        Assert.Equal(ui, install.InstalledFiles()["AssetBundles/ui/main"]);
        Assert.Empty(install.StagedFiles());
    }
}
