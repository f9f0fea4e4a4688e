using Tidewell.Shell;

/// <summary>
/// Writes a fetched bundle into the persistent "AssetBundles" folder: into a temporary file beside it, flushed to
/// disk, then renamed over the old copy, so a stop half-way leaves the old copy whole.
/// </summary>
public static class BundleFile
{
    public static void WriteAtomically(string bundleName, byte[] bytes)
    {
        string path = PathFor(bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + "." + Path.GetRandomFileName() + ".tmp";
        try
        {
            FileStream stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            try
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(true);
            }
            finally
            {
                stream.Dispose();
            }
            File.Move(temp, path, true);
        }
        catch
        {
            if (File.Exists(temp))
                File.Delete(temp);
            throw;
        }
    }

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
