using System.Security.Cryptography;

namespace Tidewell.Shell.Tests.Signing;

public sealed class HotFixSignatureTests
{
    private static readonly byte[] Dll = "MZ pretend module bytes"u8.ToArray();
    private static readonly byte[] Pdb = "BSJB pretend symbols"u8.ToArray();

    private static HotFixSigner NewSigner()
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return HotFixSigner.FromPem(key.ExportPkcs8PrivateKeyPem());
    }

    [Fact]
    public void SignatureVerifiesWithItsPublicKeyOnly()
    {
        using HotFixSigner signer = NewSigner();
        using HotFixSigner stranger = NewSigner();
        byte[] sig = signer.Sign(Dll, Pdb);

        Assert.True(HotFixSignature.Verify(Dll, Pdb, sig, signer.ExportPublicKeyPem()));
        Assert.False(HotFixSignature.Verify(Dll, Pdb, sig, stranger.ExportPublicKeyPem()));
    }

    [Fact]
    public void TamperedModuleFails()
    {
        using HotFixSigner signer = NewSigner();
        byte[] sig = signer.Sign(Dll, Pdb);
        byte[] tampered = (byte[])Dll.Clone();
        tampered[^1] ^= 1;

        Assert.False(HotFixSignature.Verify(tampered, Pdb, sig, signer.ExportPublicKeyPem()));
        Assert.False(HotFixSignature.Verify([.. Dll, 0], Pdb, sig, signer.ExportPublicKeyPem()));
        // The symbols are covered too: a spoiled or missing pdb fails as a spoiled module does.
        Assert.False(HotFixSignature.Verify(Dll, [.. Pdb, 0], sig, signer.ExportPublicKeyPem()));
        Assert.False(HotFixSignature.Verify(Dll, [], sig, signer.ExportPublicKeyPem()));
        Assert.False(HotFixSignature.Verify(Dll, null, sig, signer.ExportPublicKeyPem()));
    }

    public static TheoryData<string, Func<byte[], byte[]?>, Func<string, string?>> MalformedInputs => new()
    {
        { "empty signature", _ => [], pem => pem },
        { "null signature", _ => null, pem => pem },
        { "short signature", sig => sig[..63], pem => pem },
        { "flipped signature", sig => [.. sig[..^1], (byte)(sig[^1] ^ 0x80)], pem => pem },
        { "DER signature", sig => [0x30, 0x44, .. sig], pem => pem },
        { "garbage key", sig => sig, _ => "-----BEGIN PUBLIC KEY-----\nnot base64!\n-----END PUBLIC KEY-----" },
        { "empty key", sig => sig, _ => "" },
        { "null key", sig => sig, _ => null },
        { "RSA key", sig => sig, _ => RSA.Create(2048).ExportSubjectPublicKeyInfoPem() },
        { "P-384 key", sig => sig, _ => ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportSubjectPublicKeyInfoPem() },
    };

    [Theory]
    [MemberData(nameof(MalformedInputs))]
    public void MalformedInputIsFalseNeverAnError(string label, Func<byte[], byte[]?> signature, Func<string, string?> key)
    {
        _ = label;
        using HotFixSigner signer = NewSigner();

        bool ok = HotFixSignature.Verify(Dll, Pdb, signature(signer.Sign(Dll, Pdb)), key(signer.ExportPublicKeyPem()));

        Assert.False(ok);
    }

    [Fact]
    public void ShippedPublicKeyIsReadFromTheStreamingAssetsFolder()
    {
        string folder = Directory.CreateTempSubdirectory("tidewell-shipped-").FullName;
        try
        {
            Tidewell.Engine.DataFolders.StreamingAssets = folder;
            Assert.Null(HotFixSignature.TryLoadShippedPublicKeyPem());

            using HotFixSigner signer = NewSigner();
            File.WriteAllText(folder + "/hotfix-signing.pub.pem", signer.ExportPublicKeyPem());

            Assert.True(HotFixSignature.Verify(Dll, Pdb, signer.Sign(Dll, Pdb), HotFixSignature.TryLoadShippedPublicKeyPem()));
        }
        finally
        {
            Tidewell.Engine.DataFolders.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void SignerRefusesKeysThatCannotSignAHotFixModule()
    {
        using ECDsa p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using ECDsa p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        Assert.ThrowsAny<CryptographicException>(() => HotFixSigner.FromPem(p384.ExportPkcs8PrivateKeyPem()));
        Assert.ThrowsAny<CryptographicException>(() => HotFixSigner.FromPem(p256.ExportSubjectPublicKeyInfoPem()));
    }
}
