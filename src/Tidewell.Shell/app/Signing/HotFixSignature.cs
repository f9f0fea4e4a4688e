using System.Security.Cryptography;
using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// The hot-fix bundle's code signature: "hotfix.sig" holds an ECDSA P-256 signature (IEEE P1363 form, r||s,
/// 64 bytes, SHA-256) of the 69-byte message "TWHF2" + SHA-256("hotfix.dll") + SHA-256("hotfix.pdb"): both files
/// the load reads are covered, so neither can be swapped or spoiled in a signed bundle. The public key ships as a
/// PEM file in the streaming assets folder; only code signed by its private key may run from a downloaded bundle.
/// </summary>
public static class HotFixSignature
{
    public const string DllAssetName = "hotfix.dll";
    public const string PdbAssetName = "hotfix.pdb";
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

    /// <summary>What is signed: a format tag, then the SHA-256 of the module and of its symbols.</summary>
    public static byte[] SignedMessage(byte[] dllBytes, byte[] pdbBytes)
    {
        byte[] message = new byte[5 + 64];
        "TWHF2"u8.CopyTo(message);
        SHA256.HashData(dllBytes, message.AsSpan(5, 32));
        SHA256.HashData(pdbBytes, message.AsSpan(37, 32));
        return message;
    }

    /// <summary>True only for a well-formed signature of exactly this module and these symbols by the key's owner; never throws.</summary>
    public static bool Verify(byte[]? dllBytes, byte[]? pdbBytes, byte[]? sigBytes, string? publicKeyPem)
    {
        if (dllBytes is null || pdbBytes is null || sigBytes is null || string.IsNullOrWhiteSpace(publicKeyPem))
            return false;
        try
        {
            using ECDsa key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            if (key.KeySize != 256)
                return false;
            return key.VerifyData(SignedMessage(dllBytes, pdbBytes), sigBytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the input did to the parser, the answer for unproven code is the same: not signed.
            return false;
        }
    }
}
