/*
 * Packs a small module with `--sign` and checks the signature with HotFixSignature. The
 * constructor makes a fresh P-256 key, writes it to a temp folder and points the signing-key
 * variable at it; Pack then runs the command with the same two files plus the options a test adds.
 * Dispose restores the variable before deleting the folder that holds the key.
 */
using System.Security.Cryptography;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App.Tests;

/// <summary>`bundle pack --sign`, as the build runs it, with a test key named by TIDEWELL_SIGNING_KEY.</summary>
public sealed class BundleSignTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tidewell-sign-").FullName;
    /// <summary>
    /// The variable belongs to the whole process, so its earlier value is kept for Dispose; null
    /// means it was unset, and setting null unsets it again.
    /// </summary>
    private readonly string? keyBefore = Environment.GetEnvironmentVariable(SigningKeyStore.KeyPathVariable);

    public BundleSignTests()
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(In("key.pem"), key.ExportPkcs8PrivateKeyPem());
        Environment.SetEnvironmentVariable(SigningKeyStore.KeyPathVariable, In("key.pem"));
        File.WriteAllBytes(In("hotfix.dll"), [0x4D, 0x5A, 1, 2, 3]);
        File.WriteAllText(In("hotfix.pdb"), "symbols");
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(SigningKeyStore.KeyPathVariable, keyBefore);
        Directory.Delete(folder, recursive: true);
    }

    private string In(string name) => Path.Combine(folder, name);

    private (int code, string stderr) Pack(params string[] extra)
    {
        var stderr = new StringWriter();
        int code = CommandLineApp.Run(["bundle", "pack", In("out/hotfix"), $"hotfix.dll={In("hotfix.dll")}", $"hotfix.pdb={In("hotfix.pdb")}", .. extra], new StringWriter(), stderr);
        return (code, stderr.ToString());
    }

    [Fact]
    public void SigningAddsASignatureThatTheShippedPublicKeyVerifies()
    {
        Assert.Equal((CommandLineApp.Success, ""), Pack("--sign", "--public-key", In("ship/key.pub.pem")));

        AssetBundle bundle = AssetBundle.LoadFromFile(In("out/hotfix"))!;
        // The caller names two assets; the third, hotfix.sig, is added by signing.
        Assert.Equal(["hotfix.dll", "hotfix.pdb", "hotfix.sig"], bundle.GetAllAssetNames());
        // The key comes from the file that --public-key wrote, so this proves that the exported
        // half matches the key that signed.
        Assert.True(HotFixSignature.Verify(bundle.LoadTextAsset("hotfix.dll")!.bytes, bundle.LoadTextAsset("hotfix.pdb")!.bytes, bundle.LoadTextAsset("hotfix.sig")!.bytes, File.ReadAllText(In("ship/key.pub.pem"))));
        Assert.DoesNotContain("PRIVATE", File.ReadAllText(In("ship/key.pub.pem")));
    }

    [Fact]
    public void PackingTheSameModuleAgainGivesTheSameBytesAndAChangedModuleIsSignedAfresh()
    {
        Pack("--sign");
        byte[] first = File.ReadAllBytes(In("out/hotfix"));
        Pack("--sign");
        // Equality covers the signature too. ECDSA with a random nonce gives a different signature
        // each time, so simply signing again that way would break this.
        Assert.Equal(first, File.ReadAllBytes(In("out/hotfix")));

        File.WriteAllBytes(In("hotfix.dll"), [0x4D, 0x5A, 9, 9]);
        Pack("--sign");
        AssetBundle bundle = AssetBundle.LoadFromFile(In("out/hotfix"))!;
        using HotFixSigner signer = HotFixSigner.FromPem(File.ReadAllText(In("key.pem")));
        // The new contents are spelled out here instead of being read from the bundle, so a
        // signature kept from the first pack would not verify.
        Assert.True(HotFixSignature.Verify([0x4D, 0x5A, 9, 9], "symbols"u8.ToArray(), bundle.LoadTextAsset("hotfix.sig")!.bytes, signer.ExportPublicKeyPem()));
    }

    [Fact]
    public void SigningMistakesAreUsageErrors()
    {
        var stderr = new StringWriter();
        // Signing needs both halves of the module: this call lacks the dll, the later one the pdb,
        // and each message must name the absent file.
        Assert.Equal(CommandLineApp.UsageError, CommandLineApp.Run(["bundle", "pack", In("a"), $"hotfix.pdb={In("hotfix.pdb")}", "--sign"], new StringWriter(), stderr));
        Assert.Contains("hotfix.dll", stderr.ToString());
        // The name hotfix.sig is taken by the signature itself, so a caller's own asset of that
        // name is refused under --sign.
        Assert.Equal(CommandLineApp.UsageError, Pack($"hotfix.sig={In("hotfix.pdb")}", "--sign").code);
        // --public-key is refused without --sign.
        Assert.Equal(CommandLineApp.UsageError, Pack("--public-key", In("k.pem")).code);
        Assert.Equal(CommandLineApp.UsageError, CommandLineApp.Run(["bundle", "pack", In("a"), $"hotfix.dll={In("hotfix.dll")}", "--sign"], new StringWriter(), stderr));
        Assert.Contains("hotfix.pdb", stderr.ToString());
        Assert.False(File.Exists(In("out/hotfix")));
    }
}
