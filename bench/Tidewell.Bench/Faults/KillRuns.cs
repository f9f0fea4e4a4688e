/*
 * Kills an installing game once per seed and checks what is left on disk. All seeds share one set
 * of builds and one server, while each gets its own install folder, so a broken install cannot
 * affect the next seed. A seed holds when the records are sound after the kill and a second start
 * then completes the install. Run prints a line per seed and returns the number that failed.
 */
using System.Diagnostics;
using Tidewell.App.Tests.PatchLoop;

namespace Tidewell.Bench.Faults;

/// <summary>
/// The long run of the kill-during-install scenario: for each seed a fresh install of build 1, the game killed
/// (SIGKILL) at the moment the seed picks while it installs build 2, the records checked, then one more start that
/// must finish the install and leave nothing temporary behind.
/// </summary>
public static class KillRuns
{
    public static int Run(int first, int count)
    {
        var clock = Stopwatch.StartNew();
        using ManyBundles builds = new();
        using ServedBuild server = new(builds.Build2);
        Console.WriteLine($"update: build 2 adds {InstallKill.BundleCount} bundles, served by patch serve (set up in {clock.Elapsed.TotalSeconds:0.0} s)");
        // Restarted so that the summary times the kills without the set-up already reported.
        clock.Restart();
        int failed = 0, inInstall = 0, leftStaged = 0;
        for (int seed = first; seed < first + count; seed++)
        {
            // Declared outside the try so that the catch can still say how far the seed got.
            string moment = "(not killed)";
            try
            {
                using InstallFolders install = builds.NewInstall();
                moment = InstallKill.KillAtRandom(install, server.BaseUrl, new Random(seed));
                // Bundles are numbered from zero, so this looks for the last one in the text
                // describing the moment; with 200 bundles it would be "0199: fetched". Seeds
                // without it are reported as killed during the fetch.
                if (moment.Contains($"{InstallKill.BundleCount - 1:0000}: fetched", StringComparison.Ordinal)) inInstall++;
                // Must be read before the next start, which is expected to clear these files away.
                bool staged = install.StagedFiles().Count > 0 || install.PersistentFiles().Keys.Any(k => k.EndsWith(".tmp", StringComparison.Ordinal));
                if (staged) leftStaged++;
                string? fault = InstallKill.RecordsFault(install) is { } records ? "after the kill: " + records : null;
                var restart = Stopwatch.StartNew();
                // Bad records already fail the seed, so the second start is skipped and the first
                // fault is the one reported.
                if (fault is null)
                {
                    InstallKill.RunToTheEnd(install, server.BaseUrl);
                    fault = InstallKill.FinishedFault(install) is { } finished ? "after the next start: " + finished : null;
                }
                if (fault is null)
                    Console.WriteLine($"kill seed {seed}: killed at {moment}{(staged ? ", left staged files" : "")}; records whole; the next start finished in {restart.Elapsed.TotalSeconds:0.0} s");
                else
                {
                    failed++;
                    Console.WriteLine($"FAIL kill seed {seed}: killed at {moment}: {fault}  (replay: faults kills --first {seed} --count 1)");
                }
            }
            catch (Exception e)
            {
                // An exception counts as a failure of this seed alone and the loop goes on. Line
                // endings in its message are replaced to keep one line per seed.
                failed++;
                Console.WriteLine($"FAIL kill seed {seed}: killed at {moment}: {e.GetType().Name}: {e.Message}  (replay: faults kills --first {seed} --count 1)".ReplaceLineEndings(" | "));
            }
        }
        Console.WriteLine($"kills: {count} runs in {clock.Elapsed.TotalSeconds:0.0} s: held {count - failed}, failed {failed} "
                          + $"(killed during the fetch {count - inInstall}, right after the last bundle {inInstall}; the kill left staged or temporary files in {leftStaged})");
        return failed;
    }
}
