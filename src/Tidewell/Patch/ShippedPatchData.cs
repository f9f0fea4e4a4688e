using Tidewell.Shell;

namespace Tidewell.App;

/// <summary>
/// The "PatchData" an install ships with: every bundle in its streaming assets "AssetBundles" folder with its size
/// and SHA-256, so that the first patch check fetches only what the channel's build changed.
/// </summary>
public static class ShippedPatchData
{
    /// <summary>Lists the bundles under STREAMING/AssetBundles and writes STREAMING/AssetBundles/PatchData (atomically).</summary>
    public static PatchData Write(string streamingAssetsFolder, string build, int version)
    {
        string folder = Path.Combine(streamingAssetsFolder, OstrandConst.ASSET_BUNDLE_SUBDIRECTORY_NAME);
        if (!Directory.Exists(folder))
            throw new UsageException($"the folder '{folder}' does not exist");
        List<BundleData> bundles = new();
        foreach (string name in PatchPublisher.FindBundles(folder))
        {
            string file = Path.Combine(folder, name);
            bundles.Add(new BundleData { Name = name, Size = new FileInfo(file).Length, Hash = PatchPublisher.HashFile(file), Version = version });
        }
        PatchData record = new() { Build = build, Hash = BuildHash.Compute(bundles), Bundles = bundles };
        record.Save(Path.Combine(folder, OstrandConst.PATCH_DATA_FILE_NAME));
        return record;
    }
}
