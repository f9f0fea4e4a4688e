using System.Security.Cryptography;
using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// The hot-fix bundle's code signature: "hotfix.sig" holds an ECDSA P-256 signature (IEEE P1363 form, r||s,
/// 64 bytes) over the SHA-256 of the "hotfix.dll" bytes. The public key ships as a PEM file in the streaming
/// assets folder; only code signed by its private key may run from a downloaded bundle.
/// </summary>
public static class HotFixSignature
{
    public const string DllAssetName = "hotfix.dll";
    public const string SignatureAssetName = "hotfix.sig";
    public const string PublicKeyFileName = "hotfix-signing.pub.pem";

    /// <summary>The shipped public key: streaming assets folder + "/hotfix-signing.pub.pem".</summary>
    public static string GetStreamingAssetsPublicKeyPath() => DataFolders.StreamingAssets + "/" + PublicKeyFileName;

    /// <summary>The shipped public key's PEM text, or null when the app carries none (then nothing verifies).</summary>
    public static string? TryLoadShippedPublicKeyPem()
    {
        try
        {
            return File.ReadAllText(GetStreamingAssetsPublicKeyPath());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>True only for a well-formed signature of exactly these bytes by the key's owner; never throws.</summary>
    public static bool Verify(byte[]? dllBytes, byte[]? sigBytes, string? publicKeyPem)
    {
        if (dllBytes is null || sigBytes is null || string.IsNullOrWhiteSpace(publicKeyPem))
            return false;
        try
        {
            using ECDsa key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            if (key.KeySize != 256)
                return false;
            return key.VerifyData(dllBytes, sigBytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the input did to the parser, the answer for unproven code is the same: not signed.
            return false;
        }
    }
}
