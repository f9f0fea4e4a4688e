/*
 * Drives PatchCheck from start to finish against a served build and compares the files, records,
 * log lines and captions it leaves with what the build should give. xUnit makes a new instance for
 * each test case, so each starts from a fresh install of build 1, while the published builds are
 * shared through the fixture. The constructor points the engine's static folders and log at that
 * install, RunCheck steps frames until the check is done, and Dispose puts the static state back.
 * Tests set the scene by spoiling a copy of build 2, planting persistent files or stopping the
 * server.
 */
using System.Diagnostics;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App.Tests.PatchLoop;

/// <summary>The sample module's patch check, run natively on a headless engine against `patch serve`'s server.</summary>
public sealed class PatchCheckTests : IClassFixture<PatchBuilds>, IDisposable
{
    private readonly PatchBuilds builds;
    private readonly InstallFolders install;
    private readonly MemoryLogSink log = new();
    private readonly HeadlessHost host;
    private readonly CountingStart gameStart = new();

    public PatchCheckTests(PatchBuilds builds)
    {
        this.builds = builds;
        // The engine's state is static, so what an earlier test left is cleared before the
        // folders, log sink and host of this one are set up.
        EngineLoop.Reset();
        install = new InstallFolders(builds.Build1);
        DataFolders.PersistentData = install.Persistent;
        DataFolders.StreamingAssets = install.Streaming;
        EngineLog.AddSink(log);
        host = new HeadlessHost();
    }

    /// <summary>
    /// Undoes the static settings so that the next test does not inherit this log, channel or
    /// folders; the install is deleted last, once the engine no longer points at it.
    /// </summary>
    public void Dispose()
    {
        EngineLog.RemoveSink(log);
        PatchProgress.Hide();
        ChannelSettings.Reset();
        DataFolders.Reset();
        EngineLoop.Reset();
        install.Dispose();
    }

    private sealed class CountingStart : IStaticMethod
    {
        /// <summary>
        /// Adds up over all checks of one test. RunCheck demands exactly 1, so a test that runs a
        /// second check sets it back to 0 first.
        /// </summary>
        public int Runs;
        public override void Run() => Runs++;
        /// <summary>
        /// The game must be started through the overload without arguments; a call to any other
        /// fails the test.
        /// </summary>
        public override void Run(object? a) => throw new NotSupportedException();
        public override void Run(object? a, object? b) => throw new NotSupportedException();
        public override void Run(object? a, object? b, object? c) => throw new NotSupportedException();
    }

    /// <summary>
    /// Runs one check to its end and returns it. The check advances as frames are stepped, so the
    /// loop steps the host until IsDone, calling eachFrame after each step, and gives up after 20
    /// seconds of real time. Whatever the outcome of the check, the game must have been started
    /// once.
    /// </summary>
    private PatchCheck RunCheck(string channelUrl, Action<PatchCheck>? eachFrame = null)
    {
        ChannelSettings.DefaultURL = channelUrl;
        PatchCheck check = PatchCheck.Run(gameStart);
        Stopwatch clock = Stopwatch.StartNew();
        while (!check.IsDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the patch check did not end");
            // Gives the server and the sockets real time to work between frames; without it the
            // loop would spin through frames while waiting for an answer.
            Thread.Sleep(2);
            host.StepFrame(0.016f);
            eachFrame?.Invoke(check);
        }
        Assert.Equal(1, gameStart.Runs);
        return check;
    }

    private IEnumerable<string> PatchLines(LogLevel level) => log.Texts(level).Where(t => t.StartsWith(PatchCheck.LogPrefix, StringComparison.Ordinal));

    private static byte[] Served(string build, string name) => File.ReadAllBytes(Path.Combine(build, name));

    [Fact]
    public void ChangedBundlesLandInThePersistentFolderAndAreRecordedThenTheNextCheckFetchesNothing()
    {
        using ServedBuild server = new(builds.Build2);
        List<string> progress = new();

        PatchCheck check = RunCheck(server.BaseUrl, _ =>
        {
            // Keeps a caption only when it differs from the last one, so many frames with the same
            // text add one entry.
            if (PatchProgress.IsShown && (progress.Count == 0 || progress[^1] != PatchProgress.Caption)) progress.Add(PatchProgress.Caption);
        });

        // Two of the three bundles differ between the builds; "heroes/knight" has the same bytes
        // in both and is not fetched.
        Assert.Equal(2, check.InstalledCount);
        // Keys come in ordinal order, where upper case sorts before lower case: ClientData and
        // PatchData precede dll and ui.
        Assert.Equal(["AssetBundles/ClientData", "AssetBundles/PatchData", "AssetBundles/dll/hotfix", "AssetBundles/ui/main"], install.PersistentFiles().Keys);
        Assert.Equal(Served(builds.Build2, PatchBuilds.HotFix), install.PersistentFiles()["AssetBundles/dll/hotfix"]);
        Assert.Equal(Served(builds.Build2, "ui/main"), install.PersistentFiles()["AssetBundles/ui/main"]);
        ClientData client = ClientData.GetOrCreate(false);
        Assert.Equal([PatchBuilds.HotFix, "ui/main"], client.Bundles);
        // An updated bundle resolves to the persistent folder, an unchanged one still to the
        // shipped files.
        Assert.Equal(install.Persistent + "/AssetBundles/ui/main", client.GetAssetBundlePath("ui/main"));
        Assert.Equal(install.Streaming + "/AssetBundles/heroes/knight", client.GetAssetBundlePath("heroes/knight"));
        Assert.Equal("b2", PatchData.LoadAtPath(OstrandUtility.GetPersistentPatchDataPath())!.Build);
        Assert.Single(PatchLines(LogLevel.Info), l => l.Contains("dll/hotfix: fetched and verified"));
        Assert.Single(PatchLines(LogLevel.Info), l => l.Contains("ui/main: fetched and verified"));
        Assert.Empty(log.Texts(LogLevel.Error));
        // The expected captions count bytes over the whole update: the first bundle starts at 0,
        // the second at the size of the first. With ui/main at 6,000 bytes, the total is the
        // hot-fix bundle's size plus 6,000.
        long hotFix = Served(builds.Build2, PatchBuilds.HotFix).Length, total = hotFix + Served(builds.Build2, "ui/main").Length;
        Assert.Equal(2, progress.Count);
        Assert.StartsWith($"Updating dll/hotfix: 0 / {total:N0} bytes (0%)", progress[0], StringComparison.Ordinal);
        Assert.StartsWith($"Updating ui/main: {hotFix:N0} / {total:N0} bytes (", progress[1], StringComparison.Ordinal);
        Assert.False(PatchProgress.IsShown);

        // Both the start count and the log are cleared, so the assertions below see the second
        // check alone.
        gameStart.Runs = 0;
        log.Clear();
        PatchCheck again = RunCheck(server.BaseUrl);
        Assert.Equal(0, again.InstalledCount);
        Assert.Contains(PatchLines(LogLevel.Info), l => l.Contains("up to date with build b2"));
    }

    /// <summary>
    /// Plants the state an earlier download would have left: the listed bundles, a client record
    /// naming them, and the full patch list of that build. The list is copied without overwriting,
    /// so call this at most once per install and before any check has written one.
    /// </summary>
    private void PutInPersistent(string build, bool obsolete, params string[] listed)
    {
        ClientData client = new() { IsObsolete = obsolete };
        foreach (string name in listed)
        {
            PatchBuilds.Write(install.PersistentBundles, name, Served(build, name));
            client.UpdateBundle(name);
        }
        client.SaveToPersistent();
        File.Copy(Path.Combine(build, "PatchData"), OstrandUtility.GetPersistentPatchDataPath());
    }

    [Fact]
    public void BundlesTheClientRecordDoesNotListAreComparedWithTheShippedBuild()
    {
        // An app update shipped build 2 while an earlier download of build 1's "ui/main" is still in use.
        string shippedBundles = Path.Combine(install.Streaming, OstrandConst.ASSET_BUNDLE_SUBDIRECTORY_NAME);
        Directory.Delete(shippedBundles, recursive: true);
        PatchBuilds.CopyFolder(builds.Build2, shippedBundles);
        // The planted patch list is build 1's, whose hot-fix hash differs from build 2's. Judged
        // by that list, two bundles would be fetched; judged by the shipped build 2, the unlisted
        // hot-fix is current and just "ui/main" is fetched.
        PutInPersistent(builds.Build1, obsolete: false, "ui/main");
        using ServedBuild server = new(builds.Build2);

        PatchCheck check = RunCheck(server.BaseUrl);

        Assert.Equal(1, check.InstalledCount);
        Assert.Equal(Served(builds.Build2, "ui/main"), install.PersistentFiles()["AssetBundles/ui/main"]);
        Assert.False(File.Exists(Path.Combine(install.PersistentBundles, "dll", "hotfix")));
    }

    [Fact]
    public void ObsoleteClientRecordMakesThePersistentCopiesCountForNothing()
    {
        // The planted files already match build 2, so only the obsolete flag can make the check
        // fetch them again: it falls back on the shipped build 1, from which two bundles differ.
        PutInPersistent(builds.Build2, obsolete: true, PatchBuilds.HotFix, "ui/main");
        using ServedBuild server = new(builds.Build2);

        PatchCheck check = RunCheck(server.BaseUrl);

        Assert.Equal(2, check.InstalledCount);
        ClientData client = ClientData.GetOrCreate(false);
        Assert.False(client.IsObsolete);
        Assert.Equal([PatchBuilds.HotFix, "ui/main"], client.Bundles);
    }

    [Fact]
    public void UnreachableServerInstallsNothingAndStartsTheGame()
    {
        // The probe listener is closed by now, so the connection is refused instead of timing out.
        RunCheck($"http://127.0.0.1:{FreePort()}/AssetBundles");

        Assert.Empty(install.PersistentFiles());
        // This message comes without the patch prefix, so it is looked for among all errors and
        // not through PatchLines.
        Assert.Contains(log.Texts(LogLevel.Error), l => l.StartsWith("Cannot connect to destination host\nURL:'", StringComparison.Ordinal));
        Assert.Contains(PatchLines(LogLevel.Error), l => l.Contains("nothing installed"));
    }

    /// <summary>
    /// The first document is not XML at all; the second is well-formed but has the wrong root
    /// element.
    /// </summary>
    [Theory]
    [InlineData("not a document")]
    [InlineData("<ClientData />")]
    public void BadPatchListInstallsNothing(string document)
    {
        string folder = builds.CopyOf(builds.Build2, "bad-list");
        File.WriteAllText(Path.Combine(folder, "PatchData"), document);
        using ServedBuild server = new(folder);

        RunCheck(server.BaseUrl);

        Assert.Empty(install.PersistentFiles());
        Assert.Contains(PatchLines(LogLevel.Error), l => l.Contains("no patch list"));
    }

    [Theory]
    [InlineData("size")]
    [InlineData("hash")]
    public void BundleThatFailsVerificationInstallsNothingOfTheBuild(string spoil)
    {
        string folder = builds.CopyOf(builds.Build2, "spoiled");
        string ui = Path.Combine(folder, "ui", "main");
        byte[] bytes = File.ReadAllBytes(ui);
        // Either one byte is cut, 6,000 becoming 5,999, or one byte is inverted at the same
        // length, which the hash alone can show. The value of spoil is also the reason expected in
        // the log line below.
        if (spoil == "size") Array.Resize(ref bytes, bytes.Length - 1);
        else bytes[10] ^= 0xFF;
        File.WriteAllBytes(ui, bytes);
        using ServedBuild server = new(folder);

        RunCheck(server.BaseUrl);

        Assert.Empty(install.InstalledFiles());
        // The spoiled download is thrown away; the good one stays staged for the next check.
        Assert.Equal([PatchBuilds.Hash(builds.Build2, PatchBuilds.HotFix) + ".part"], install.StagedFiles().Keys);
        Assert.Single(PatchLines(LogLevel.Error), l => l.StartsWith(PatchCheck.LogPrefix + "ui/main: refused, " + spoil, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/escape")]
    [InlineData("dll\\escape")]
    [InlineData("a/../../escape")]
    [InlineData("ClientData")]
    public void BundleNameThatWouldLeaveTheFolderIsRefused(string name)
    {
        string folder = builds.CopyOf(builds.Build2, "bad-name");
        PatchData list = PatchData.LoadAtPath(Path.Combine(folder, "PatchData"))!;
        // The remaining entries stay valid, so the test shows that a single bad name refuses the
        // whole build.
        list.Bundles!.Add(new BundleData { Name = name, Size = 3, Hash = "00" });
        list.Save(Path.Combine(folder, "PatchData"));
        using ServedBuild server = new(folder);

        RunCheck(server.BaseUrl);

        // Staged files count here too, so nothing may have been downloaded at all. A "../escape"
        // taken from the AssetBundles folder would land in the persistent folder and show up in
        // this list.
        Assert.Empty(install.PersistentFiles());
        Assert.False(File.Exists(Path.Combine(install.Root, "escape")));
        Assert.Contains(PatchLines(LogLevel.Error), l => l == PatchCheck.LogPrefix + name + ": refused, the name would leave the AssetBundles folder");
    }

    [Fact]
    public void ServerStoppedHalfWayLeavesTheInstallAsItWas()
    {
        using ServedBuild server = new(builds.Build2);
        // Stopped the moment the first bundle is in, before the check asks for the next one.
        StopOnLine stopper = new("dll/hotfix: fetched and verified", server.Stop);
        EngineLog.AddSink(stopper);
        try
        {
            RunCheck(server.BaseUrl);
        }
        finally
        {
            // The sink list outlives the test, so the stopper is removed even when an assertion in
            // RunCheck throws.
            EngineLog.RemoveSink(stopper);
        }

        // Without this, a changed log text would let the server run on, and the failures below
        // would not say why.
        Assert.True(stopper.Fired);
        Assert.Empty(install.InstalledFiles());
        Assert.Equal([PatchBuilds.Hash(builds.Build2, PatchBuilds.HotFix) + ".part"], install.StagedFiles().Keys);
        Assert.Contains(PatchLines(LogLevel.Error), l => l.Contains("ui/main: not fetched"));

        // The next check takes the staged bundle as it is and fetches only the other.
        using ServedBuild again = new(builds.Build2);
        log.Clear();
        gameStart.Runs = 0;
        PatchCheck check = RunCheck(again.BaseUrl);
        // The count is of bundles installed, not downloaded: the staged hot-fix is one of the two.
        Assert.Equal(2, check.InstalledCount);
        Assert.Contains(PatchLines(LogLevel.Info), l => l.Contains("dll/hotfix: fetched and verified") && l.Contains("(resumed at "));
        Assert.Empty(install.StagedFiles());
        Assert.Equal(Served(builds.Build2, PatchBuilds.HotFix), install.InstalledFiles()["AssetBundles/dll/hotfix"]);
    }

    private sealed class StopOnLine(string fragment, Action stop) : ILogSink
    {
        public bool Fired { get; private set; }

        /// <summary>
        /// Fired is set before stop is called, so a matching line logged during the stop cannot
        /// call it again.
        /// </summary>
        public void Write(LogEntry entry)
        {
            if (Fired || !entry.Text.Contains(fragment, StringComparison.Ordinal)) return;
            Fired = true;
            stop();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a port; it is read while the listener is open and then
        // released.
        System.Net.Sockets.TcpListener probe = new(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
