namespace Tidewell.App.Tests.PatchLoop;

/// <summary>
/// The game killed (SIGKILL) while it installs an update of many bundles: every record on disk is whole and names
/// only files that are there, and the next start removes what the kill left half-written and completes the install.
/// `faults kills` in the bench runs the long series.
/// </summary>
public sealed class KillDuringInstallTests : IClassFixture<ManyBundles>
{
    private readonly ManyBundles builds;

    public KillDuringInstallTests(ManyBundles builds) => this.builds = builds;

    [Fact]
    public void KillsDuringTheInstallLeaveWholeRecordsAndTheNextStartCleansUpAndFinishes()
    {
        using InstallFolders install = builds.NewInstall();
        using ServedBuild server = new(builds.Build2);
        var rng = new Random(12);
        for (int kill = 0; kill < 2; kill++)
        {
            string moment = InstallKill.KillAtRandom(install, server.BaseUrl, rng);
            Assert.True(InstallKill.RecordsFault(install) is null, $"killed at {moment}: {InstallKill.RecordsFault(install)}");
        }

        InstallKill.RunToTheEnd(install, server.BaseUrl);
        Assert.Null(InstallKill.FinishedFault(install));
    }
}
