/*
 * Runs the headless game against a local server and checks the install folders and the printed
 * lines afterwards. Both tests start from build 1 and run the game twice on the same folders: the
 * first run meets the update, the second shows which module is then loaded. One test lets the
 * update finish, the other cuts the server off in the middle. RunGame is shared with the module
 * publishing tests, and ModuleBuilds supplies the builds for the whole class.
 */
using System.Diagnostics;
using Tidewell.Shell;

namespace Tidewell.App.Tests.PatchLoop;

/// <summary>
/// A published update reaching an install: `tidewell --headless` runs as its own process, the sample module
/// interpreted, against build 2 served over HTTP, with an install of build 1.
/// </summary>
public sealed class EndToEndTests : IClassFixture<ModuleBuilds>
{
    private const int Frames = 120; // four seconds at the shell's 30 frames per second: room for the downloads on a slow machine
    private readonly ModuleBuilds builds;

    public EndToEndTests(ModuleBuilds builds) => this.builds = builds;

    /// <summary>
    /// Gives back the exit code with all output. The folders are passed as options, so a run reads
    /// and writes the given install and can be repeated on it.
    /// </summary>
    internal static (int code, string output) RunGame(InstallFolders install, string channelUrl)
    {
        ProcessStartInfo start = new(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "tidewell.dll"), "--headless", "--frames", Frames.ToString(),
            "--channel-url", channelUrl, "--persistent-data", install.Persistent, "--streaming-assets", install.Streaming,
        })
            start.ArgumentList.Add(arg);
        using Process game = Process.Start(start)!;
        // Both streams are read from the start, at the same time. Waiting for the exit first could
        // hang, because a child blocks once a pipe nobody reads is full.
        Task<string> stdout = game.StandardOutput.ReadToEndAsync();
        Task<string> stderr = game.StandardError.ReadToEndAsync();
        // The limit is far above the four seconds of frames, to allow for start-up and slow
        // machines while still ending a hung game.
        if (!game.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end after " + Frames + " frames");
        }
        game.WaitForExit();
        // Waits for the end of both streams. All standard output comes before all error output,
        // whatever the order in time.
        return (game.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    private static byte[] Served(string build, string name) => File.ReadAllBytes(Path.Combine(build, name));

    [Fact]
    public void ChangedBundlesLandInThePersistentFolderAndTheNextStartLoadsTheNewModule()
    {
        using InstallFolders install = builds.InstallBuild1();
        using ServedBuild server = new(builds.Build2);

        (int code, string output) = RunGame(install, server.BaseUrl);

        Assert.True(code == 0, output);
        Assert.Contains("[patch] installed 2 bundle(s) of build b2", output);
        // The newline right after the text matters: build 2 prints the same line followed by its
        // tag, so this shows that the first run still used the module of build 1.
        Assert.Contains("[info] " + SampleModule.GameStartLine + "\n", output.ReplaceLineEndings("\n"));
        // Exactly the two changed bundles and the two records may be there; a bundle that did not
        // change must not be copied.
        Assert.Equal(["AssetBundles/ClientData", "AssetBundles/PatchData", "AssetBundles/dll/hotfix", "AssetBundles/ui/main"], install.PersistentFiles().Keys);
        Assert.Equal(Served(builds.Build2, "dll/hotfix"), install.PersistentFiles()["AssetBundles/dll/hotfix"]);
        Assert.Equal(Served(builds.Build2, "ui/main"), install.PersistentFiles()["AssetBundles/ui/main"]);
        // ClientData lists the bundles that were installed into the persistent folder.
        Assert.Equal(["dll/hotfix", "ui/main"], ClientData.LoadAtPath(Path.Combine(install.PersistentBundles, "ClientData"))!.Bundles);
        Assert.Equal("b2", PatchData.LoadAtPath(Path.Combine(install.PersistentBundles, "PatchData"))!.Build);

        (int again, string next) = RunGame(install, server.BaseUrl);

        Assert.True(again == 0, next);
        // The printed path shows where the module was loaded from: now the persistent folder and
        // no longer the streaming assets.
        Assert.Contains("找到了 dll:" + install.Persistent + "/AssetBundles/dll/hotfix", next);
        Assert.Contains(SampleModule.GameStartLine + " (" + ModuleBuilds.Build2Tag + ")", next);
        Assert.Contains("[patch] up to date with build b2", next);
    }

    [Fact]
    public void ServerStoppedHalfWayLeavesTheInstallAsItWas()
    {
        using InstallFolders install = builds.InstallBuild1();
        using HalfWayServer server = new(builds.Build2, "ui/main");

        (int code, string output) = RunGame(install, server.BaseUrl);

        // A failed update is no failure of the game: it still exits with success and starts the
        // module it has.
        Assert.True(code == 0, output);
        Assert.True(server.Stopped, output);
        Assert.Contains("[patch] dll/hotfix: fetched and verified", output);
        Assert.Contains("[patch] ui/main: not fetched", output);
        Assert.Contains(SampleModule.GameStartLine, output);
        // dll/hotfix was fetched and verified but must not be installed on its own, since that
        // would mix bundles of two builds.
        Assert.Empty(install.InstalledFiles());

        (int again, string next) = RunGame(install, server.BaseUrl);

        Assert.True(again == 0, next);
        // With the server gone, the next start still loads the module from the streaming assets,
        // and no trace of build 2 appears.
        Assert.Contains("找到了 dll:" + install.Streaming + "/AssetBundles/dll/hotfix", next);
        Assert.DoesNotContain(ModuleBuilds.Build2Tag, next);
        Assert.Empty(install.InstalledFiles());
    }
}
