using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App;

/// <summary>
/// `bundle pack --sign`: adds "hotfix.sig" to a hot-fix bundle being packed. ECDSA signatures are randomised, so a
/// signature already in the output that still verifies the new module under the same key is kept: packing the same
/// module twice gives the same bundle bytes, and the build stays deterministic.
/// </summary>
internal static class HotFixPackSigning
{
    public static void AddSignature(List<(string name, byte[] bytes)> assets, string outPath, string? publicKeyPath, Func<HotFixSigner> loadSigner)
    {
        byte[]? dll = assets.FirstOrDefault(a => a.name == HotFixSignature.DllAssetName).bytes;
        if (dll is null) throw new UsageException($"bundle pack: --sign needs an asset named {HotFixSignature.DllAssetName}");
        byte[]? pdb = assets.FirstOrDefault(a => a.name == HotFixSignature.PdbAssetName).bytes;
        if (pdb is null) throw new UsageException($"bundle pack: --sign needs an asset named {HotFixSignature.PdbAssetName} (the signature covers both)");
        if (assets.Any(a => a.name == HotFixSignature.SignatureAssetName))
            throw new UsageException($"bundle pack: --sign writes {HotFixSignature.SignatureAssetName} itself; do not give it");

        using HotFixSigner signer = loadSigner();
        string publicKeyPem = signer.ExportPublicKeyPem();
        byte[] signature = ReusableSignature(outPath, dll, pdb, publicKeyPem) ?? signer.Sign(dll, pdb);
        assets.Add((HotFixSignature.SignatureAssetName, signature));
        if (publicKeyPath is not null) WriteIfChanged(publicKeyPath, publicKeyPem);
    }

    private static byte[]? ReusableSignature(string outPath, byte[] dll, byte[] pdb, string publicKeyPem)
    {
        AssetBundle? previous = AssetBundle.LoadFromFile(outPath);
        if (previous is null) return null;
        try
        {
            byte[]? old = previous.LoadTextAsset(HotFixSignature.SignatureAssetName)?.bytes;
            return old is not null && HotFixSignature.Verify(dll, pdb, old, publicKeyPem) ? old : null;
        }
        finally
        {
            previous.Unload(false);
        }
    }

    // An unchanged key file keeps its time stamp, so that incremental builds see nothing new.
    private static void WriteIfChanged(string path, string text)
    {
        if (File.Exists(path) && File.ReadAllText(path) == text) return;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        File.WriteAllText(path, text);
    }
}
