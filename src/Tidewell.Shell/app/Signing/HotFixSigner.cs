using System.Security.Cryptography;

namespace Tidewell.Shell;

/// <summary>Signs hot-fix modules with a private key kept outside the repository.</summary>
public sealed class HotFixSigner : IDisposable
{
    private readonly ECDsa key;

    private HotFixSigner(ECDsa key) => this.key = key;

    /// <summary>The signer whose key <see cref="SigningKeyStore"/> finds (or makes, on first use).</summary>
    public static HotFixSigner LoadDefault() => FromPem(SigningKeyStore.LoadOrCreatePrivateKeyPem());

    /// <summary>A signer for a private key in PEM form (PKCS#8 or SEC1 "EC PRIVATE KEY").</summary>
    public static HotFixSigner FromPem(string privateKeyPem)
    {
        ECDsa key = ECDsa.Create();
        try
        {
            key.ImportFromPem(privateKeyPem);
            if (key.KeySize != 256)
                throw new CryptographicException($"The signing key is a {key.KeySize}-bit curve key; hot-fix signatures use P-256.");
            // A public-only PEM imports too, yet cannot sign: find out now, not at the first module.
            key.ExportParameters(includePrivateParameters: true);
            return new HotFixSigner(key);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Signs a module together with its symbols (see <see cref="HotFixSignature"/> for the message).</summary>
    public byte[] Sign(byte[] dllBytes, byte[] pdbBytes)
    {
        ArgumentNullException.ThrowIfNull(dllBytes);
        ArgumentNullException.ThrowIfNull(pdbBytes);
        return key.SignData(HotFixSignature.SignedMessage(dllBytes, pdbBytes), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>The matching public key, as the PEM text to ship as "hotfix-signing.pub.pem".</summary>
    public string ExportPublicKeyPem() => key.ExportSubjectPublicKeyInfoPem();

    public void Dispose() => key.Dispose();
}
