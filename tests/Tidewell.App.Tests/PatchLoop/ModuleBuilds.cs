using System.Security.Cryptography;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App.Tests.PatchLoop;

/// <summary>
/// Two published builds carrying the real sample module: build 1 (version 1) and build 2 (version 2), where build 2
/// changes "ui/main" and ships a larger module whose GameStart line ends in " (build 2)". Signed with a key of
/// their own, whose public key an install ships.
/// </summary>
public sealed class ModuleBuilds : IDisposable
{
    public const string Build2Tag = "build 2";

    public string Root { get; } = Directory.CreateTempSubdirectory("tidewell-module-builds-").FullName;
    public string Out => Path.Combine(Root, "out");
    public string Build1 => OstrandUtility.GetOutputFullPath(Out, 1);
    public string Build2 => OstrandUtility.GetOutputFullPath(Out, 2);
    public string PublicKeyPem { get; }

    public ModuleBuilds()
    {
        string keyPem;
        using (ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            keyPem = key.ExportPkcs8PrivateKeyPem();
        using (HotFixSigner signer = HotFixSigner.FromPem(keyPem))
            PublicKeyPem = signer.ExportPublicKeyPem();

        SampleModule module1 = SampleModule.Compile();
        SampleModule module2 = SampleModule.Compile(Build2Tag, padding: 4000);
        byte[] knight = RandomNumberGenerator.GetBytes(30_000);
        Publish("b1", 1, module1, knight, RandomNumberGenerator.GetBytes(8_000), keyPem);
        Publish("b2", 2, module2, knight, RandomNumberGenerator.GetBytes(9_000), keyPem);
    }

    private void Publish(string build, int version, SampleModule module, byte[] knight, byte[] ui, string keyPem)
    {
        string bundles = Path.Combine(Root, "bundles-" + build);
        PatchBuilds.Write(bundles, "heroes/knight", knight);
        PatchBuilds.Write(bundles, "ui/main", ui);
        Directory.CreateDirectory(Path.Combine(bundles, "dll"));
        AssetBundleWriter.Write(Path.Combine(bundles, "dll", "hotfix"), [("hotfix.dll", module.Dll), ("hotfix.pdb", module.Pdb)]);
        PatchPublisher.Publish(bundles, build, version, Out, () => HotFixSigner.FromPem(keyPem));
    }

    /// <summary>An install of build 1: its files in the streaming assets folder with the public key beside them.</summary>
    public InstallFolders InstallBuild1()
    {
        InstallFolders install = new(Build1);
        File.WriteAllText(Path.Combine(install.Streaming, HotFixSignature.PublicKeyFileName), PublicKeyPem);
        return install;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
