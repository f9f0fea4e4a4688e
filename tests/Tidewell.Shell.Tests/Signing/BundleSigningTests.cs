using System.IO.Compression;
using System.Security.Cryptography;

namespace Tidewell.Shell.Tests.Signing;

public sealed class BundleSigningTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tidewell-bundle-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string MakeBundle(params (string Name, byte[] Bytes)[] assets)
    {
        string path = Path.Combine(folder, Guid.NewGuid().ToString("N"));
        using ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach ((string name, byte[] bytes) in assets)
        {
            using Stream s = zip.CreateEntry(name).Open();
            s.Write(bytes);
        }
        return path;
    }

    private static HotFixSigner NewSigner()
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return HotFixSigner.FromPem(key.ExportPkcs8PrivateKeyPem());
    }

    [Fact]
    public void SigningAddsOneSignatureOfTheModuleAndReplacesAnOldOne()
    {
        byte[] dll = [1, 2, 3, 4];
        string bundle = MakeBundle(("hotfix.dll", dll), ("hotfix.pdb", [9]), ("hotfix.sig", [0, 0]));
        using HotFixSigner signer = NewSigner();

        BundleSigning.SignBundleFile(bundle, signer);
        BundleSigning.SignBundleFile(bundle, signer);

        using (ZipArchive zip = ZipFile.OpenRead(bundle))
            Assert.Equal(["hotfix.dll", "hotfix.pdb", "hotfix.sig"], zip.Entries.Select(e => e.FullName).Order());
        byte[] sig = BundleSigning.TryReadAsset(bundle, "hotfix.sig")!;
        Assert.Equal(dll, BundleSigning.TryReadAsset(bundle, "hotfix.dll"));
        Assert.True(HotFixSignature.Verify(dll, [9], sig, signer.ExportPublicKeyPem()));
    }

    [Fact]
    public void AStillValidSignatureIsKeptSoTheBundlesBytesStayTheSame()
    {
        string bundle = MakeBundle(("hotfix.dll", [5, 6, 7]), ("hotfix.pdb", [8]));
        using HotFixSigner signer = NewSigner();
        BundleSigning.SignBundleFile(bundle, signer);
        byte[] once = File.ReadAllBytes(bundle);

        BundleSigning.SignBundleFile(bundle, signer);

        Assert.Equal(once, File.ReadAllBytes(bundle));
        using HotFixSigner other = NewSigner();
        BundleSigning.SignBundleFile(bundle, other); // another key: signed anew
        Assert.True(HotFixSignature.Verify([5, 6, 7], [8], BundleSigning.TryReadAsset(bundle, "hotfix.sig"), other.ExportPublicKeyPem()));
    }

    [Fact]
    public void BundleWithoutAModuleIsRefused()
    {
        string bundle = MakeBundle(("other", [1]));
        using HotFixSigner signer = NewSigner();

        Assert.Throws<InvalidDataException>(() => BundleSigning.SignBundleFile(bundle, signer));
    }

    [Fact]
    public void ReadingFromAMissingOrDamagedBundleGivesNothing()
    {
        string damaged = Path.Combine(folder, "damaged");
        File.WriteAllText(damaged, "not a zip");

        Assert.Null(BundleSigning.TryReadAsset(damaged, "hotfix.dll"));
        Assert.Null(BundleSigning.TryReadAsset(Path.Combine(folder, "missing"), "hotfix.dll"));
        Assert.Null(BundleSigning.TryReadAsset(MakeBundle(("a", [1])), "hotfix.dll"));
    }
}
