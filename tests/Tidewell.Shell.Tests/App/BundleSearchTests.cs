/*
 * Tests how the shell picks a hot-fix bundle from the persistent and the streaming folder. Each
 * test writes bundles to one or both places, runs StartUp and judges the outcome by the logged
 * lines in Infos and Errors; the last one calls the search and the opening step directly. The test
 * modules log the tag they were built with, so "from persistent" or "from streaming" tells which
 * copy actually ran.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.App;

public sealed class BundleSearchTests : StartupTestBase
{
    public enum Copy { None, Persistent, Streaming }

    // Padding sizes: 0 and 6000 characters of constant text give modules of clearly different sizes;
    // equal padding gives equal sizes.
    [Theory]
    [InlineData(0, 0, Copy.Persistent)]        // equal sizes: the persistent copy, tried first, wins
    [InlineData(0, 6000, Copy.Streaming)]      // a larger shipped copy beats a persistent one
    [InlineData(6000, 0, Copy.Persistent)]
    [InlineData(-1, 0, Copy.Streaming)]        // only the shipped copy
    [InlineData(0, -1, Copy.Persistent)]       // only the persistent copy
    public void TheCopyWithTheLargerModuleIsLoadedAndThePersistentOneWinsATie(int persistentPadding, int streamingPadding, Copy winner)
    {
        // A negative padding means that this copy does not exist. The two must not both be
        // negative here, because the size check below needs both modules; the case without any
        // copy has its own test.
        TestModule? persistent = persistentPadding < 0 ? null : TestModules.Entrance("persistent", persistentPadding);
        TestModule? streaming = streamingPadding < 0 ? null : TestModules.Entrance("streaming", streamingPadding);
        if (persistent is not null) WriteBundle(Persistent, persistent);
        if (streaming is not null) WriteBundle(Streaming, streaming);
        // The tags differ in length, so equal sizes are confirmed and not assumed; otherwise the
        // tie case could pass without being a tie.
        if (persistentPadding == streamingPadding) Assert.Equal(persistent!.Dll.Length, streaming!.Dll.Length);

        StartUp();

        string winnerPath = BundlePath(winner == Copy.Persistent ? Persistent : Streaming);
        int winnerSize = (winner == Copy.Persistent ? persistent : streaming)!.Dll.Length;
        // The persistent path has to be the very first line logged, which pins the search order as
        // well as the result of the existence check.
        Assert.Equal(BundlePath(Persistent) + "||" + (persistent is null ? "False" : "True"), Infos[0]);
        Assert.Equal(BundlePath(Streaming) + "||" + (streaming is null ? "False" : "True"), Infos.First(l => l.StartsWith(BundlePath(Streaming) + "||")));
        // Only the last "found" and size lines must be the winner's, so an earlier candidate may
        // be logged before a larger one replaces it.
        Assert.Equal("找到了 dll:" + winnerPath, Infos.Last(l => l.StartsWith("找到了 dll:")));
        Assert.Equal("size:" + winnerSize, Infos.Last(l => l.StartsWith("size:")));
        string tag = winner == Copy.Persistent ? "persistent" : "streaming";
        // The whole filtered list is compared: both entry points run once, in this order, and
        // nothing from the losing copy runs.
        Assert.Equal(["CheckHotFix from " + tag, "GameStart from " + tag], Infos.Where(l => l.Contains(" from ")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ABundleWithoutTheModuleIsSkippedSilentlyAndTheOtherStillCompetes()
    {
        // A bundle without the module counts as no candidate and not as an error, so Errors must
        // stay empty even though it has no signature either.
        WriteBundle(Persistent, [("readme.txt", "no module here"u8.ToArray())]);
        WriteBundle(Streaming, TestModules.Entrance("streaming"));

        StartUp();

        Assert.Single(Infos, l => l.StartsWith("找到了 dll:"));
        Assert.Contains("找到了 dll:" + BundlePath(Streaming), Infos);
        Assert.Contains("CheckHotFix from streaming", Infos);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ADamagedBundleFileIsNoCandidate()
    {
        // The file is written by hand and not through WriteBundle, so its folder has to be created
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(BundlePath(Persistent))!);
        File.WriteAllText(BundlePath(Persistent), "not a bundle");
        WriteBundle(Streaming, TestModules.Entrance("streaming"));

        StartUp();

        Assert.Contains("CheckHotFix from streaming", Infos);
        Assert.Empty(Errors);
    }

    [Fact]
    public void WithNeitherCopyStartUpEndsWithoutADomainOrAnEntryPoint()
    {
        AppMain app = StartUp();

        Assert.Equal(["Load AssetBundle failure"], Errors);
        // With nothing to load, start-up stops before it creates a domain or binds the entry
        // point, and logs a single error.
        Assert.Null(app.Domain);
        Assert.Null(app.checkhotfix);
        Assert.DoesNotContain(Infos, l => l.StartsWith("找到了 dll:"));
    }

    public enum BadSignature { Missing, Damaged, Foreign }

    [Theory]
    [InlineData(BadSignature.Missing, "no hotfix.sig")]
    [InlineData(BadSignature.Damaged, "not a signature")]
    [InlineData(BadSignature.Foreign, "not a signature")]
    public void ACandidateWhoseSignatureFailsIsSkippedWithAnErrorNamingItsPath(BadSignature kind, string reason)
    {
        // The persistent copy is the larger: unchecked, it would win.
        TestModule tampered = TestModules.Entrance("persistent", 6000);
        // This list is written as given, so for Missing neither branch below applies and the
        // bundle simply has no signature.
        var assets = new List<(string, byte[])> { ("hotfix.dll", tampered.Dll), ("hotfix.pdb", tampered.Pdb) };
        if (kind == BadSignature.Damaged)
        {
            byte[] sig = signer.Sign(tampered.Dll, tampered.Pdb);
            // XOR with 0xFF inverts all bits of the byte, so it is certain to differ while the
            // signature keeps its length.
            sig[10] ^= 0xFF;
            assets.Add(("hotfix.sig", sig));
        }
        if (kind == BadSignature.Foreign)
        {
            using HotFixSigner stranger = NewSigner();
            // This signature is well formed and covers the right bytes but comes from another key,
            // so only a check against the shipped public key can refuse it.
            assets.Add(("hotfix.sig", stranger.Sign(tampered.Dll, tampered.Pdb)));
        }
        WriteBundle(Persistent, assets);
        WriteBundle(Streaming, TestModules.Entrance("streaming"));

        StartUp();

        // Exactly one error is allowed: the rejected copy is reported, and start-up carries on
        // with the smaller one.
        string error = Assert.Single(Errors);
        Assert.Contains(BundlePath(Persistent), error);
        Assert.Contains(reason, error);
        Assert.Equal(["找到了 dll:" + BundlePath(Streaming)], Infos.Where(l => l.StartsWith("找到了 dll:")));
        Assert.Contains("CheckHotFix from streaming", Infos);
        Assert.DoesNotContain("CheckHotFix from persistent", Infos);
    }

    [Fact]
    public void WithoutAShippedPublicKeyNoBundleRuns()
    {
        // The key is read from the streaming folder, so deleting it there affects both copies,
        // including the persistent one.
        File.Delete(Path.Combine(Streaming, HotFixSignature.PublicKeyFileName));
        WriteBundle(Persistent, TestModules.Entrance("persistent"));
        WriteBundle(Streaming, TestModules.Entrance("streaming"));

        AppMain app = StartUp();

        // One error for each candidate in search order, then the overall failure.
        Assert.Equal(3, Errors.Length);
        Assert.Contains(BundlePath(Persistent), Errors[0]);
        Assert.Contains(BundlePath(Streaming), Errors[1]);
        Assert.All(Errors[..2], e => Assert.Contains("no public key", e));
        Assert.Equal("Load AssetBundle failure", Errors[2]);
        Assert.Null(app.Domain);
    }

    [Fact]
    public void ABundleReplacedAfterTheSearchIsCheckedAgainBeforeItLoads()
    {
        WriteBundle(Streaming, TestModules.Entrance("streaming"));
        TestModule tampered = TestModules.Entrance("tampered");
        string path = BundlePath(Streaming);
        // The search measures a good bundle; by the time it is opened to load, a bad one stands in its place.
        HotFixCodeCheck check = HotFixCodeCheck.FromStreamingAssets();
        // The good bundle must win first; otherwise the null below could come from a search that
        // never accepted it.
        Assert.Equal(path, HotFixBundleSearch.FindBest(check));
        // The signature is made with the right key but over the earlier module, so it does not fit
        // the bytes now in the bundle.
        WriteBundle(Streaming, [("hotfix.dll", tampered.Dll), ("hotfix.pdb", tampered.Pdb), ("hotfix.sig", signer.Sign(TestModules.Entrance("streaming").Dll, TestModules.Entrance("streaming").Pdb))]);

        // The same path and check object are used as in the search, so the refusal can come only
        // from examining the file's contents again.
        Assert.Null(HotFixBundleSearch.OpenWinner(path, check));
        Assert.Contains(path, Assert.Single(Errors));
    }
}
