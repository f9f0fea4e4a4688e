using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Finds the hot-fix bundle to load: of the persistent copy and the shipped copy, the one whose "hotfix.dll" is
/// strictly larger (the persistent copy on a tie). A candidate competes only when it holds every asset the load
/// reads ("hotfix.dll", "hotfix.pdb") and its code signature of both verifies against the public key shipped in the
/// streaming assets folder, because the persistent folder holds downloads. The losers are kept in order: when the
/// winner still fails to load, the next one is loaded instead.
/// </summary>
internal static class HotFixBundleSearch
{
    public const string BundleSubPath = "/AssetBundles/dll/hotfix";

    /// <summary>The winning bundle's path, or "" when no candidate qualified.</summary>
    public static string FindBest(HotFixCodeCheck check) => Rank(check).FirstOrDefault() ?? "";

    /// <summary>The qualified candidates' paths, the winner first, then the next to fall back on.</summary>
    public static List<string> Rank(HotFixCodeCheck check)
    {
        string best = "";
        long bestSize = 0;
        var qualified = new List<(string Path, long Size)>();
        foreach (string root in new[] { DataFolders.PersistentData, DataFolders.StreamingAssets })
        {
            try
            {
                string path = root + BundleSubPath;
                Log.Info(path + "||" + (File.Exists(path) ? "True" : "False"));
                if (Define.IsEditorMode && !File.Exists(path)) continue;

                AssetBundle? bundle = AssetBundle.LoadFromFile(path);
                if (bundle is null) continue;
                try
                {
                    // A bundle without the module is no candidate, and not worth a log line.
                    TextAsset? dll = bundle.LoadTextAsset(HotFixSignature.DllAssetName);
                    if (dll is null) continue;
                    long size = dll.bytes.Length;
                    if (size == 0 || !check.Passes(bundle, path)) continue;
                    qualified.Add((path, size));
                    if (size > bestSize)
                    {
                        Log.Info("找到了 dll:" + path);
                        Log.Info("size:{0}", size);
                        best = path;
                        bestSize = size;
                    }
                }
                finally
                {
                    bundle.Unload(true);
                }
            }
            catch (Exception)
            {
                // A candidate that cannot be read is simply not one; the other root still competes.
            }
        }
        // Larger first; on equal sizes the earlier root (the persistent one) stays first, as the winner does.
        return qualified.Select((c, i) => (c.Path, c.Size, i)).OrderByDescending(c => c.Size).ThenBy(c => c.i).Select(c => c.Path).ToList();
    }

    /// <summary>
    /// Opens the winner again for loading. It is checked again, because the file may have been replaced since it
    /// was measured; a winner that no longer verifies is no bundle.
    /// </summary>
    public static AssetBundle? OpenWinner(string best, HotFixCodeCheck check)
    {
        AssetBundle? bundle = AssetBundle.LoadFromFile(best);
        if (bundle is null) return null;
        if (check.Passes(bundle, best)) return bundle;
        bundle.Unload(true);
        return null;
    }
}
