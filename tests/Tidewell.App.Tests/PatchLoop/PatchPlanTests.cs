/*
 * Checks which bundles PatchPlan.Make picks for download when a new build's list is held against
 * what the client already has. Make takes the client's record, the downloaded build, the shipped
 * build and the new build, in that order, and Build makes those lists in memory from tuples.
 */
using Tidewell.Shell;

namespace Tidewell.App.Tests.PatchLoop;

public sealed class PatchPlanTests
{
    private static PatchData Build(params (string name, long size, string? hash)[] bundles) =>
        new() { Build = "b", Bundles = bundles.Select(b => new BundleData { Name = b.name, Size = b.size, Hash = b.hash }).ToList() };

    [Theory]
    [InlineData(10, "ABCD", false)]  // hex case is no difference
    [InlineData(11, "abcd", true)]
    [InlineData(10, "abce", true)]
    [InlineData(10, null, true)]
    public void BundleIsFetchedWhenItsSizeOrHashDiffers(long size, string? hash, bool fetched)
    {
        PatchPlan plan = PatchPlan.Make(new ClientData(), null, Build(("a", 10, "abcd")), Build(("a", size, hash)));

        Assert.Equal(fetched ? ["a"] : Array.Empty<string>(), plan.ToFetch.Select(b => b.Name));
        Assert.Equal(fetched ? size : 0, plan.TotalBytes);
    }

    [Fact]
    public void ListedBundlesAreComparedWithTheDownloadedBuildAndOthersWithTheShippedOne()
    {
        ClientData client = new();
        client.UpdateBundle("a");
        PatchData downloaded = Build(("a", 2, "new"), ("b", 2, "new"));
        PatchData shipped = Build(("a", 1, "old"), ("b", 1, "old"));

        // "a" is in the client's record, so it is compared with the downloaded entry and matches.
        // "b" is not, so the shipped entry (1, "old") counts and differs. "c" is new and listed
        // twice but fetched once, hence 2 + 5 = 7 bytes.
        PatchPlan plan = PatchPlan.Make(client, downloaded, shipped, Build(("a", 2, "new"), ("b", 2, "new"), ("c", 5, "x"), ("c", 5, "x")));

        Assert.Equal(["b", "c"], plan.ToFetch.Select(b => b.Name));
        Assert.Equal(7, plan.TotalBytes);
        Assert.Empty(plan.Refused);
    }

    [Fact]
    public void BuildWithoutAListFetchesNothingAndUnplaceableNamesAreRefused()
    {
        Assert.Empty(PatchPlan.Make(new ClientData(), null, null, new PatchData()).ToFetch);

        // "../x" would leave the bundle folder, and "patchdata" is the list file's own name in
        // another case.
        PatchPlan plan = PatchPlan.Make(new ClientData(), null, null, Build(("ok", 1, "h"), ("../x", 1, "h"), ("patchdata", 1, "h")));
        Assert.Equal(["ok"], plan.ToFetch.Select(b => b.Name));
        Assert.Equal(["../x", "patchdata"], plan.Refused);
    }
}
