using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Finds the hot-fix bundle to load: of the persistent copy and the shipped copy, the one whose "hotfix.dll" is
/// strictly larger (the persistent copy on a tie). A candidate competes only when its code signature verifies
/// against the public key shipped in the streaming assets folder, because the persistent folder holds downloads.
/// </summary>
internal static class HotFixBundleSearch
{
    public const string BundleSubPath = "/AssetBundles/dll/hotfix";

    /// <summary>The winning bundle's path, or "" when no candidate qualified.</summary>
    public static string FindBest(HotFixCodeCheck check)
    {
        string best = "";
        long bestSize = 0;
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
                    if (!check.Passes(bundle, path)) continue;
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
        return best;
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
