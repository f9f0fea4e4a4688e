using System.IO.Compression;

namespace Tidewell.Shell;

/// <summary>
/// Signs a hot-fix bundle file in place. A bundle is a zip archive of named assets; this works on the archive
/// directly so that signing needs nothing of the engine's bundle loader.
/// </summary>
public static class BundleSigning
{
    /// <summary>
    /// Adds or replaces "hotfix.sig" with a signature of the bundle's "hotfix.dll" and "hotfix.pdb". A signature that already verifies
    /// with this key is kept, file untouched: signatures are randomised, so re-signing would change the bundle's bytes
    /// and hash, and every install would download an unchanged module again.
    /// </summary>
    public static void SignBundleFile(string bundlePath, HotFixSigner signer)
    {
        ArgumentNullException.ThrowIfNull(signer);
        byte[]? existingDll = TryReadAsset(bundlePath, HotFixSignature.DllAssetName);
        byte[]? existingPdb = TryReadAsset(bundlePath, HotFixSignature.PdbAssetName);
        byte[]? existingSig = TryReadAsset(bundlePath, HotFixSignature.SignatureAssetName);
        if (HotFixSignature.Verify(existingDll, existingPdb, existingSig, signer.ExportPublicKeyPem())) return;

        using ZipArchive archive = ZipFile.Open(bundlePath, ZipArchiveMode.Update);
        ZipArchiveEntry dll = archive.GetEntry(HotFixSignature.DllAssetName)
            ?? throw new InvalidDataException($"The bundle '{bundlePath}' holds no '{HotFixSignature.DllAssetName}' to sign.");
        ZipArchiveEntry pdb = archive.GetEntry(HotFixSignature.PdbAssetName)
            ?? throw new InvalidDataException($"The bundle '{bundlePath}' holds no '{HotFixSignature.PdbAssetName}' to sign.");
        byte[] signature = signer.Sign(ReadAll(dll), ReadAll(pdb));

        foreach (ZipArchiveEntry old in archive.Entries.Where(e => e.FullName == HotFixSignature.SignatureAssetName).ToList())
            old.Delete();
        ZipArchiveEntry sig = archive.CreateEntry(HotFixSignature.SignatureAssetName, CompressionLevel.NoCompression);
        using Stream stream = sig.Open();
        stream.Write(signature);
    }

    /// <summary>The bytes of one named asset in a bundle file, or null when the file or the asset is missing or damaged.</summary>
    public static byte[]? TryReadAsset(string bundlePath, string assetName)
    {
        try
        {
            using ZipArchive archive = ZipFile.OpenRead(bundlePath);
            ZipArchiveEntry? entry = archive.GetEntry(assetName);
            return entry is null ? null : ReadAll(entry);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        using Stream stream = entry.Open();
        using MemoryStream buffer = new();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }
}
