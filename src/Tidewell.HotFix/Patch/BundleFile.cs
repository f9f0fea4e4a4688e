using Tidewell.Shell;

/// <summary>Where a fetched bundle is installed in the persistent "AssetBundles" folder (a verified staging file is renamed there).</summary>
public static class BundleFile
{
    /// <summary>The bundle's persistent path, checked once more to lie inside the folder (names were vetted already).</summary>
    public static string PathFor(string bundleName)
    {
        string folder = Path.GetFullPath(OstrandUtility.GetPersistentBundlePath(""));
        string path = Path.GetFullPath(OstrandUtility.GetPersistentBundlePath(bundleName));
        if (!PatchPlan.IsPlaceable(bundleName) || !path.StartsWith(folder, StringComparison.Ordinal) || path.Length == folder.Length)
            throw new InvalidOperationException("The bundle name '" + bundleName + "' would leave the AssetBundles folder.");
        return OstrandUtility.GetPersistentBundlePath(bundleName);
    }
}
