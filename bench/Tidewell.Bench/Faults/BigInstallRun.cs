/*
 * Measures a large update end to end: it writes random bundles, publishes them signed, then serves
 * and installs them through PatchCheck. Run builds the update once and calls Install three times:
 * once into its own folder for the memory figure, then twice into a shared one, so that the second
 * attempt finds what the interrupted first left staged. Install points static settings (data
 * folders, channel URL, deadline) at the run and puts them back before it returns, so installs
 * must run one after another. Everything on disk lives under one temporary root, deleted at the
 * end.
 */
extern alias app;

using System.Diagnostics;
using System.Security.Cryptography;
using app::Tidewell.App;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.Bench.Faults;

/// <summary>
/// An update of many megabytes of bundles, published and served by `patch serve`, installed by the sample module's
/// patch check on a headless engine: the peak managed memory while it runs, then the same update cut at a random byte
/// and resumed, counting what the second attempt fetched again.
/// </summary>
public static class BigInstallRun
{
    /// <summary>
    /// Returns 0 when both scenarios hold and 1 otherwise. The seed only picks the cut; bundle
    /// contents and the signing key are new on each run, so a replay repeats the cut position and
    /// not the bytes.
    /// </summary>
    public static int Run(int megabytes, int seed)
    {
        string root = Directory.CreateTempSubdirectory("tidewell-big-install-").FullName;
        try
        {
            const int bundleMb = 10;
            // Rounds down to whole bundles but makes at least one: 25 gives 2 bundles and 20 MB,
            // while 5 still gives 1 bundle and 10 MB.
            int count = Math.Max(1, megabytes / bundleMb);
            string bundles = Path.Combine(root, "bundles");
            var chunk = new byte[1 << 20];
            for (int i = 0; i < count; i++)
            {
                string path = Path.Combine(bundles, "data", $"b{i:000}");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var file = File.Create(path);
                for (int m = 0; m < bundleMb; m++)
                {
                    // Refilled for each megabyte, so no two chunks repeat and the data does not
                    // compress.
                    RandomNumberGenerator.Fill(chunk);
                    file.Write(chunk);
                }
            }
            using (ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            {
                string pem = key.ExportPkcs8PrivateKeyPem();
                PatchPublisher.Publish(bundles, "big", 1, Path.Combine(root, "out"), () => HotFixSigner.FromPem(pem));
            }
            // Only the published copy is served from here on, so the source can go, which frees
            // its disk space before the installs write their own copies.
            Directory.Delete(bundles, true);
            string served = OstrandUtility.GetOutputFullPath(Path.Combine(root, "out"), 1);
            // The product is taken before the shift, and in long, so this is bytes: 50 bundles
            // give 500 << 20 = 524,288,000. The resume check compares against it exactly.
            long total = count * (long)bundleMb << 20;
            Console.WriteLine($"update: {count} bundles, {total >> 20} MB, served by patch serve");

            int failures = 0;
            // 1. Whole install, peak managed memory.
            var (installed, peak, took, _) = Install(root, "whole", served, stopAtStagedBytes: -1);
            Console.WriteLine($"whole install: {installed} bundles in {took.TotalSeconds:0.0} s, peak managed memory {peak / (1 << 20)} MB");
            // The limit is 64 MB above the starting heap whatever the update's size, so an install
            // that held the whole of a large update in memory would fail here.
            if (installed != count || peak > 64L << 20) failures++;

            // 2. Cut at a random byte, then resumed.
            long cut = new Random(seed).NextInt64(total / 10, total - total / 10);
            var (first, peak1, _, staged) = Install(root, "cut", served, stopAtStagedBytes: cut);
            var (second, peak2, took2, fetched) = Install(root, "cut", served, stopAtStagedBytes: -1);
            Console.WriteLine($"cut at byte {cut} ({staged} bytes staged, {first} installed); resumed: {second} bundles installed in {took2.TotalSeconds:0.0} s, "
                              + $"fetching {fetched} bytes where {total - staged} were missing, peak managed memory {Math.Max(peak1, peak2) / (1 << 20)} MB");
            // Compares with the bytes really staged and not with the cut, because the server is
            // stopped between frames, when staging may already have passed the requested byte.
            if (second != count || fetched != total - staged) failures++;
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Handed to PatchCheck.Run as the method to start; all its overloads are empty, so the
    /// measurement holds the install and no game start.
    /// </summary>
    private sealed class NoStart : IStaticMethod
    {
        public override void Run() { }
        public override void Run(object? a) { }
        public override void Run(object? a, object? b) { }
        public override void Run(object? a, object? b, object? c) { }
    }

    /// <summary>One patch check; the server stops once the staging folder holds <paramref name="stopAtStagedBytes"/>.</summary>
    private static (int Installed, long PeakManaged, TimeSpan Took, long Bytes) Install(string root, string name, string served, long stopAtStagedBytes)
    {
        string persistent = Path.Combine(root, "install-" + name);
        string streaming = Path.Combine(root, "streaming-" + name);
        Directory.CreateDirectory(persistent);
        Directory.CreateDirectory(streaming);
        EngineLoop.Reset();
        DataFolders.PersistentData = persistent;
        DataFolders.StreamingAssets = streaming;
        var host = new HeadlessHost();
        // The async start runs on a pool thread because this thread blocks on it; a continuation
        // posted back to this thread could not run. The disposals below do the same.
        PatchServer server = Task.Run(() => PatchServer.StartAsync(served, 0)).GetAwaiter().GetResult();
        ChannelSettings.DefaultURL = server.BaseUrl;
        int deadline = PatchCheck.DeadlineSeconds;
        PatchCheck.DeadlineSeconds = 3600;
        long stagedBefore = StagedBytes(persistent);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Taken after a full collection, so the peak counts only growth during the check.
        long baseline = GC.GetTotalMemory(true);
        long peak = 0;
        bool stopped = false;
        var clock = Stopwatch.StartNew();
        PatchCheck check = PatchCheck.Run(new NoStart());
        while (!check.IsDone)
        {
            // The check advances as frames are stepped on this thread. Memory and staged size are
            // sampled once per frame, so the peak is the highest sample.
            host.StepFrame(0.016f);
            Thread.Sleep(1);
            peak = Math.Max(peak, GC.GetTotalMemory(false) - baseline);
            if (!stopped && stopAtStagedBytes >= 0 && StagedBytes(persistent) >= stopAtStagedBytes)
            {
                stopped = true;
                Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
            }
        }
        if (!stopped) Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        PatchCheck.DeadlineSeconds = deadline;
        // Worked out from folder sizes: an interrupted run reports what is staged at the end, a
        // full run the installed size less what was staged before it began.
        long bytes = stopAtStagedBytes >= 0 ? StagedBytes(persistent) : InstalledBytes(persistent) - stagedBefore;
        ChannelSettings.Reset();
        DataFolders.Reset();
        EngineLoop.Reset();
        return (check.InstalledCount, peak, clock.Elapsed, bytes);
    }

    /// <summary>
    /// Counts files directly in the staging folder, and gives 0 before the folder exists.
    /// </summary>
    private static long StagedBytes(string persistent)
    {
        string folder = Path.Combine(persistent, "PatchStaging");
        return Directory.Exists(folder) ? Directory.EnumerateFiles(folder).Sum(f => new FileInfo(f).Length) : 0;
    }

    private static long InstalledBytes(string persistent)
    {
        string folder = Path.Combine(persistent, "AssetBundles", "data");
        return Directory.Exists(folder) ? Directory.EnumerateFiles(folder).Sum(f => new FileInfo(f).Length) : 0;
    }
}
