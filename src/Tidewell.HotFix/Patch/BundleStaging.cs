using Tidewell.Engine;
using Tidewell.Shell;

/// <summary>
/// Where bundles of an update are fetched before they are installed: the persistent "PatchStaging" folder, one file
/// per bundle named by its listed SHA-256 ("HASH.part"). A file there may be partial; the next attempt resumes it.
/// Only verified, whole files are moved into "AssetBundles".
/// </summary>
public static class BundleStaging
{
    public const string FolderName = "PatchStaging";
    public const string Extension = ".part";

    public static string Folder => DataFolders.PersistentData + "/" + FolderName;

    /// <summary>The staging file of a listed bundle, or null when its hash cannot name a file (not 64 hex digits).</summary>
    public static string? PathFor(BundleData bundle)
    {
        string? hash = bundle.Hash;
        if (hash == null || hash.Length != 64)
            return null;
        for (int i = 0; i < hash.Length; i++)
            if (!Uri.IsHexDigit(hash[i]))
                return null;
        return Folder + "/" + hash.ToLowerInvariant() + Extension;
    }

    /// <summary>Removes our staging files that the plan no longer wants (an older update's, or a refused one's).</summary>
    public static void Prune(PatchPlan plan)
    {
        if (!Directory.Exists(Folder))
            return;
        HashSet<string> wanted = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < plan.ToFetch.Count; i++)
        {
            string? path = PathFor(plan.ToFetch[i]);
            if (path != null)
                wanted.Add(Path.GetFileName(path));
        }
        foreach (string file in Directory.GetFiles(Folder, "*" + Extension))
        {
            string name = Path.GetFileName(file);
            if (name.Length == 64 + Extension.Length && !wanted.Contains(name))
                Discard(file);
        }
    }

    public static void Discard(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(PatchCheck.LogPrefix + "cannot remove " + path + ": " + e.Message);
        }
    }

    /// <summary>Moves a verified staging file over the bundle's installed copy (a rename within the persistent folder).</summary>
    public static void Install(string stagingPath, string bundleName)
    {
        string path = BundleFile.PathFor(bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Move(stagingPath, path, true);
    }
}
