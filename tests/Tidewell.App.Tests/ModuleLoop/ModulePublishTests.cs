/*
 * Checks the module publish command by its printed reports, its output folders and a real update
 * of an install. xunit builds one PublishedModule before the first test and shares it, so the
 * three builds are made once and the tests must leave them as they found them. The first test
 * reads the captured reports and files. The second serves build 2 to an install of build 1 through
 * EndToEndTests.RunGame. The last asks for a version number that is already taken and expects a
 * refusal.
 */
using Tidewell.App.Tests.PatchLoop;
using Tidewell.Shell;

namespace Tidewell.App.Tests.ModuleLoop;

/// <summary>`tidewell module publish`: one command from a module's sources to a build folder an install updates from.</summary>
public sealed class ModulePublishTests : IClassFixture<PublishedModule>
{
    private readonly PublishedModule published;

    public ModulePublishTests(PublishedModule published) => this.published = published;

    /// <summary>
    /// Line endings are unified and empty lines dropped, so the expected arrays hold on every
    /// platform and a trailing newline adds no entry.
    /// </summary>
    private static string[] Lines(string printed) => printed.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void EachBuildListsWhatChangedAgainstThePreviousOne()
    {
        Assert.Equal([
            "Published build 'b1' version 1: 3 bundle(s) in " + published.Build1,
            "No previous version in the output folder: every bundle is new.",
            "  added      dll/hotfix",
            "  added      heroes/knight",
            "  added      ui/main",
        ], Lines(published.Printed1));
        // Between b1 and b2 one source line was edited and the other two bundles stayed byte for
        // byte the same, so dll/hotfix is the sole entry reported as changed.
        Assert.Equal([
            "Published build 'b2' version 2: 3 bundle(s) in " + published.Build2,
            "Against version 1 (build 'b1'):",
            "  changed    dll/hotfix",
            "  unchanged  heroes/knight",
            "  unchanged  ui/main",
        ], Lines(published.Printed2));
        // The range [1..] skips the headline with the build folder. Build b3 comes from the same
        // sources as b2, so a module published anew without an edit has to compare as unchanged.
        Assert.Equal(["Against version 2 (build 'b2'):", "  unchanged  dll/hotfix", "  unchanged  heroes/knight", "  unchanged  ui/main"], Lines(published.Printed3)[1..]);

        PatchData one = PatchData.LoadAtPath(Path.Combine(published.Build1, "PatchData"))!, two = PatchData.LoadAtPath(Path.Combine(published.Build2, "PatchData"))!;
        // Compares the hashes in record order, which also requires both records to list the same
        // remaining bundles in the same sequence.
        Assert.Equal(one.Bundles!.Where(b => b.Name != "dll/hotfix").Select(b => b.Hash), two.Bundles!.Where(b => b.Name != "dll/hotfix").Select(b => b.Hash));
        // Release builds, signed, and never written to the editor-mode files.
        Assert.NotNull(BundleSigning.TryReadAsset(Path.Combine(published.Build2, "dll", "hotfix"), HotFixSignature.SignatureAssetName));
        Assert.True(Directory.Exists(Path.Combine(published.Project, "obj", "Release")));
        // The data folder is the one given to module new as --project-data; its absence shows that
        // neither creating nor publishing the module wrote there.
        Assert.False(Directory.Exists(Path.Combine(published.Root, "data")));
    }

    [Fact]
    public void AFreshInstallOfTheFirstBuildUpdatesToTheSecond()
    {
        using InstallFolders install = published.InstallBuild1();
        using ServedBuild server = new(published.Build2);

        (int code, string output) = EndToEndTests.RunGame(install, server.BaseUrl);

        Assert.True(code == 0, output);
        // One bundle is expected because heroes/knight and ui/main are already in the install with
        // the same content.
        Assert.Contains("[patch] installed 1 bundle(s) of build b2", output);
        Assert.Equal(File.ReadAllBytes(Path.Combine(published.Build2, "dll", "hotfix")), install.PersistentFiles()["AssetBundles/dll/hotfix"]);

        (int again, string next) = EndToEndTests.RunGame(install, server.BaseUrl);

        // The update takes effect at the next start: this second run, on the same install folders,
        // prints the tagged line from build 2 and finds nothing more to fetch.
        Assert.True(again == 0, next);
        Assert.Contains(SampleModule.GameStartLine + " (" + PublishedModule.Build2Tag + ")", next);
        Assert.Contains("[patch] up to date with build b2", next);
    }

    [Fact]
    public void PublishingAVersionThatExistsIsRefusedBeforeAnythingIsBuilt()
    {
        // Version 2 exists since the fixture ran, so the new build name "again" does not help: the
        // version number alone decides the clash.
        var (code, _, stderr) = ModuleNewTests.Tidewell("module", "publish", published.Project, "--build", "again", "--version", "2", "--out", published.Out);

        Assert.Equal(CommandLineApp.UsageError, code);
        Assert.Contains("already holds a build", stderr);
    }
}
