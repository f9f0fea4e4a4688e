using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Checks a hot-fix bundle's "hotfix.sig" against the public key shipped in the streaming assets folder.
/// A bundle that fails is named in an error line with the reason, so a bad download can be told from a
/// missing key.
/// </summary>
internal sealed class HotFixCodeCheck
{
    private readonly string? publicKeyPem;
    private readonly string publicKeyPath;

    private HotFixCodeCheck(string? publicKeyPem, string publicKeyPath)
    {
        this.publicKeyPem = publicKeyPem;
        this.publicKeyPath = publicKeyPath;
    }

    /// <summary>Reads the shipped public key once; a missing or unreadable key makes every bundle fail.</summary>
    public static HotFixCodeCheck FromStreamingAssets() =>
        new(HotFixSignature.TryLoadShippedPublicKeyPem(), HotFixSignature.GetStreamingAssetsPublicKeyPath());

    /// <summary>True when the bundle's module is signed by the shipped key; otherwise logs why and gives false.</summary>
    public bool Passes(AssetBundle bundle, string bundlePath)
    {
        string? reason = Check(bundle);
        if (reason is null) return true;
        Log.Error("热更DLL签名校验失败，已跳过 (hot-fix code signature check failed, skipped): " + bundlePath + " — " + reason);
        return false;
    }

    private string? Check(AssetBundle bundle)
    {
        if (string.IsNullOrWhiteSpace(publicKeyPem)) return "no public key shipped at " + publicKeyPath;
        byte[]? dll = bundle.LoadTextAsset(HotFixSignature.DllAssetName)?.bytes;
        if (dll is null) return "no " + HotFixSignature.DllAssetName;
        byte[]? pdb = bundle.LoadTextAsset(HotFixSignature.PdbAssetName)?.bytes;
        if (pdb is null) return "no " + HotFixSignature.PdbAssetName;
        byte[]? sig = bundle.LoadTextAsset(HotFixSignature.SignatureAssetName)?.bytes;
        if (sig is null) return "no " + HotFixSignature.SignatureAssetName;
        return HotFixSignature.Verify(dll, pdb, sig, publicKeyPem)
            ? null
            : HotFixSignature.SignatureAssetName + " is not a signature of " + HotFixSignature.DllAssetName + " and "
              + HotFixSignature.PdbAssetName + " by the shipped key";
    }
}
