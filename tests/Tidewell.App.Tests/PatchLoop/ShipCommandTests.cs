/*
 * Runs `patch ship` in process on an install folder made from a published build, and checks the
 * PatchData it writes or the usage error it reports. The PatchBuilds fixture is shared by the
 * class, while each test makes and disposes its own InstallFolders.
 */
using Tidewell.Shell;

namespace Tidewell.App.Tests.PatchLoop;

public sealed class ShipCommandTests : IClassFixture<PatchBuilds>
{
    private readonly PatchBuilds builds;

    public ShipCommandTests(PatchBuilds builds) => this.builds = builds;

    private static (int code, string err) Run(params string[] args)
    {
        StringWriter stdout = new(), stderr = new();
        // Standard output is captured but dropped; the error text is returned so that a failed
        // assertion can show it.
        int code = CommandLineApp.Run(args, stdout, stderr);
        return (code, stderr.ToString());
    }

    [Fact]
    public void ShippedPatchDataListsTheShippedBundlesAsTheirPublishedBuildDoes()
    {
        using InstallFolders install = new(builds.Build1);
        string shipped = Path.Combine(install.Streaming, "AssetBundles", "PatchData");
        // With the old list gone, the one loaded below can only come from the command.
        File.Delete(shipped);
        File.WriteAllText(Path.Combine(install.Streaming, "AssetBundles", "ClientData"), "<ClientData />");

        (int code, string err) = Run("patch", "ship", "--streaming-assets", install.Streaming, "--build", "b1", "--version", "1");

        Assert.True(code == 0, err);
        PatchData written = PatchData.LoadAtPath(shipped)!;
        PatchData published = PatchData.LoadAtPath(Path.Combine(builds.Build1, "PatchData"))!;
        Assert.Equal("b1", written.Build);
        Assert.Equal(PatchBuilds.Names, written.Bundles!.Select(b => b.Name));
        // The tuples are compared in order, so shipping must list the same bundles in the same
        // sequence as publishing, with equal sizes, hashes and versions.
        Assert.Equal(published.Bundles!.Select(b => (b.Name, b.Size, b.Hash, b.Version)), written.Bundles!.Select(b => (b.Name, b.Size, b.Hash, b.Version)));
        Assert.Equal(published.Hash, written.Hash);
    }

    [Fact]
    public void MissingBundleFolderIsAUsageError()
    {
        using InstallFolders install = new(builds.Build1);

        (int code, string err) = Run("patch", "ship", "--streaming-assets", Path.Combine(install.Root, "nowhere"));

        Assert.Equal(CommandLineApp.UsageError, code);
        Assert.Contains("does not exist", err);
    }
}
