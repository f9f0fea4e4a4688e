using System.Text.RegularExpressions;
using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Removes what interrupted saves and downloads left behind: the temporary files of <see cref="AtomicFile"/> and of
/// bundle writes ("NAME.xxxxxxxx.xxx.tmp" beside the file they were to replace), and empty staging files. Only files
/// of exactly that naming are touched, and only inside the persistent "AssetBundles" and "PatchStaging" folders.
/// </summary>
public static partial class PatchDebris
{
    [GeneratedRegex(@"^.+\.[a-z0-9]{8}\.[a-z0-9]{3}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TempName();

    [GeneratedRegex(@"^[0-9a-f]{64}\.part$", RegexOptions.CultureInvariant)]
    private static partial Regex StagingName();

    /// <summary>How many files the last sweep removed.</summary>
    public static int LastRemoved { get; private set; }

    public static void Sweep()
    {
        int removed = 0;
        removed += SweepFolder(DataFolders.PersistentData + "/" + OstrandConst.ASSET_BUNDLE_SUBDIRECTORY_NAME, true,
            f => TempName().IsMatch(Path.GetFileName(f)));
        removed += SweepFolder(DataFolders.PersistentData + "/PatchStaging", false,
            f => TempName().IsMatch(Path.GetFileName(f)) || (StagingName().IsMatch(Path.GetFileName(f)) && new FileInfo(f).Length == 0));
        LastRemoved = removed;
        if (removed > 0) Log.Info("[patch] removed " + removed + " temporary file(s) of interrupted saves and downloads");
    }

    private static int SweepFolder(string folder, bool recursive, Func<string, bool> ours)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            var options = new EnumerationOptions { RecurseSubdirectories = recursive, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
            foreach (string file in Directory.EnumerateFiles(folder, "*", options))
            {
                if (!ours(file) || (File.GetAttributes(file) & FileAttributes.ReparsePoint) != 0) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("[patch] cannot remove " + file + ": " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[patch] cannot sweep " + folder + ": " + e.Message);
        }
        return removed;
    }
}
