/*
 * Covers publishing a folder of bundles, both through the command line and by calling
 * PatchPublisher directly, and the usage errors of the patch commands. xunit makes a new instance
 * of the class for each test, so every test starts with its own PublishFixture, empty bundles
 * folder and key. The command-line tests go through Run, which executes in this process and so
 * sees the fixture's key variable. Results are read back from the Full/version folder under the
 * output folder.
 */
using System.Security.Cryptography;
using Tidewell.Shell;

namespace Tidewell.App.Tests.Patch;

public sealed class PublishTests : IDisposable
{
    private readonly PublishFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Returns the exit code and the error text; standard output is captured but dropped, as no
    /// test here looks at it.
    /// </summary>
    private (int Code, string Err) Run(params string[] args)
    {
        StringWriter stdout = new(), stderr = new();
        int code = CommandLineApp.Run(args, stdout, stderr);
        return (code, stderr.ToString());
    }

    [Fact]
    public void PublishWritesEveryBundleAndAPatchDataThatMatchesTheFiles()
    {
        fx.WriteHotFixBundle();
        fx.WriteFile("ui/main", [1, 2, 3]);
        fx.WriteFile("heroes/knight.bundle", new byte[5000]);
        // These three files lie among the bundles but are not bundles. They must stay out of the
        // record, and the final folder holds a newly written PatchData.
        fx.WriteFile("PatchData", "<PatchData />"u8.ToArray());
        fx.WriteFile("ClientData", "<ClientData />"u8.ToArray());
        fx.WriteFile(HotFixSignature.PublicKeyFileName, "key"u8.ToArray());
        // Taken before publishing, to show at the end that signing changed the published copy and
        // not the source.
        byte[] sourceBundle = File.ReadAllBytes(Path.Combine(fx.Bundles, "dll", "hotfix"));

        (int code, string err) = Run("patch", "publish", "--bundles", fx.Bundles, "--build", "b-2", "--version", "2", "--out", fx.Out);

        Assert.True(code == 0, err);
        string folder = fx.Out + "/Full/2";
        PatchData record = PatchData.LoadAtPath(folder + "/PatchData")!;
        Assert.Equal("b-2", record.Build);
        // The names come out sorted and with forward slashes, although the files were written in
        // another order.
        Assert.Equal(["dll/hotfix", "heroes/knight.bundle", "ui/main"], record.Bundles!.Select(b => b.Name));
        foreach (BundleData bundle in record.Bundles!)
        {
            // Size and hash must describe the published file. For dll/hotfix this differs from the
            // source, because the signature is added to the bundle.
            byte[] served = File.ReadAllBytes(Path.Combine(folder, bundle.Name!));
            Assert.Equal(served.Length, bundle.Size);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(served)), bundle.Hash);
            Assert.Equal(2, bundle.Version);
        }
        Assert.Equal(BuildHash.Compute(record.Bundles), record.Hash);
        // Ordinal order puts the capital P before the lower-case folders. ClientData and the
        // public key file are absent.
        Assert.Equal(["PatchData", "dll", "heroes", "ui"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(sourceBundle, File.ReadAllBytes(Path.Combine(fx.Bundles, "dll", "hotfix")));
        // No folder whose name starts with a dot may remain beside the finished version.
        Assert.Empty(Directory.GetDirectories(fx.Out + "/Full", ".*"));
    }

    [Fact]
    public void PublishedHotFixBundleCarriesAValidSignatureOfItsModule()
    {
        fx.WriteHotFixBundle();

        // The signer is handed over as a function, which loads the key named by the fixture's
        // variable when it is called.
        PatchPublisher.Publish(fx.Bundles, "b", 1, fx.Out, HotFixSigner.LoadDefault);

        string bundle = fx.Out + "/Full/1/dll/hotfix";
        byte[]? sig = BundleSigning.TryReadAsset(bundle, HotFixSignature.SignatureAssetName);
        Assert.Equal(fx.HotFixDll, BundleSigning.TryReadAsset(bundle, HotFixSignature.DllAssetName));
        // The signature has to cover the module and its symbols together and check out against the
        // public half of the fixture's key.
        Assert.True(HotFixSignature.Verify(fx.HotFixDll, [7, 7], sig, fx.PublicKeyPem()));
    }

    [Fact]
    public void BuildHashFollowsTheListedEntries()
    {
        List<BundleData> a = [new() { Name = "x", Size = 1, Hash = "h", Version = 1 }];
        List<BundleData> b = [new() { Name = "x", Size = 1, Hash = "h", Version = 2 }];

        // The clone sets Version to the 1 it already has, so equal entries in a different object
        // give an equal hash. Below, changing the version alone to 2 must change it.
        Assert.Equal(BuildHash.Compute(a), BuildHash.Compute([a[0].Clone().With(v => v.Version = 1)]));
        Assert.NotEqual(BuildHash.Compute(a), BuildHash.Compute(b));
        // An empty list is valid input and still gives 64 lower-case hex digits.
        Assert.Matches("^[0-9a-f]{64}$", BuildHash.Compute([]));
    }

    [Fact]
    public void PublishNeverOverwritesAPublishedVersion()
    {
        fx.WriteFile("ui/main", [1]);
        PatchPublisher.Publish(fx.Bundles, "first", 3, fx.Out, HotFixSigner.LoadDefault);
        fx.WriteFile("ui/main", [2]);

        (int code, _) = Run("patch", "publish", "--bundles", fx.Bundles, "--build", "second", "--version", "3", "--out", fx.Out);

        Assert.Equal(CommandLineApp.UsageError, code);
        // The record still names the first build, so the refused publish did not replace it.
        Assert.Equal("first", PatchData.LoadAtPath(fx.Out + "/Full/3/PatchData")!.Build);
    }

    [Fact]
    public void BundleNameThatWouldLeaveTheFolderIsRefusedAndNothingIsWritten()
    {
        // On Windows the backslashes would be separators and no such file could be made. Elsewhere
        // they are ordinary characters in one file name, which is what the publisher must refuse.
        if (OperatingSystem.IsWindows())
            return;
        fx.WriteFile("ui/main", [1]);
        fx.WriteFile("evil\\..\\..\\x", [1]);

        Assert.Throws<UsageException>(() => PatchPublisher.Publish(fx.Bundles, "b", 1, fx.Out, HotFixSigner.LoadDefault));
        Assert.False(Directory.Exists(fx.Out + "/Full/1"));
    }

    [Fact]
    public void FailureHalfWayLeavesNoBuildBehind()
    {
        // The signature has to go into a zip, so this content makes the publish fail once it opens
        // the bundle.
        fx.WriteFile("dll/hotfix", "not a zip"u8.ToArray());

        Assert.ThrowsAny<InvalidDataException>(() => PatchPublisher.Publish(fx.Bundles, "b", 1, fx.Out, HotFixSigner.LoadDefault));

        // Listing Full requires that the folder exists, so the publish had begun writing, yet
        // neither a version folder nor a temporary one is left.
        Assert.Empty(Directory.GetFileSystemEntries(fx.Out + "/Full"));
    }

    [Theory]
    [InlineData("patch", "publish", "--bundles", "{missing}", "--build", "b", "--version", "1", "--out", "{out}")]
    [InlineData("patch", "publish", "--bundles", "{bundles}", "--build", "b", "--version", "one", "--out", "{out}")]
    [InlineData("patch", "publish", "--bundles", "{bundles}", "--version", "1", "--out", "{out}")]
    [InlineData("patch", "publish", "--bundles", "{bundles}", "--build", "b", "--version", "1", "--out", "{bundles}/inner")]
    [InlineData("patch", "serve", "{missing}")]
    [InlineData("patch", "serve", "{bundles}", "--port", "70000")]
    public void UsageMistakesExitWithTwo(params string[] args)
    {
        // Attribute arguments must be constants, so the cases carry placeholders that are replaced
        // here with this fixture's paths. The cases cover a missing folder, a version that is no
        // number, a missing build name, an output folder inside the bundles, and a port above
        // 65535.
        string[] real = args.Select(a => a.Replace("{missing}", fx.Root + "/missing").Replace("{bundles}", fx.Bundles).Replace("{out}", fx.Out)).ToArray();

        (int code, string err) = Run(real);

        Assert.Equal(CommandLineApp.UsageError, code);
        // Exactly one line of error text is allowed, so a stack trace or a long usage text would
        // fail.
        Assert.Single(err.TrimEnd().Split('\n'));
    }
}

internal static class BundleDataTestExtensions
{
    /// <summary>
    /// Changes the given object and returns it, so callers clone first when the original must stay
    /// as it is.
    /// </summary>
    public static BundleData With(this BundleData b, Action<BundleData> change)
    {
        change(b);
        return b;
    }
}
