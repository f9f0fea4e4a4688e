/*
 * Pins how ClientData.GetAssetBundlePath chooses between the persistent and the streaming root:
 * the names held in the record decide, not the files on disk, and the first answer for a name
 * stays cached in that record. The tests build their own records over the roots that PatchFolders
 * provides, and Dispose releases those roots afterwards.
 */
namespace Tidewell.Shell.Tests.Patch;

public sealed class BundlePathTests : IDisposable
{
    private readonly PatchFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Fact]
    public void ListedNameReadsFromPersistentAndOthersFromStreamingWhateverTheFiles()
    {
        ClientData record = new();
        record.UpdateBundle("dll/hotfix");
        // This file exists under the persistent root, but its name is not in the record, so the
        // lookup must still answer with the streaming path.
        folders.Write("persistent/AssetBundles/ui/main", "lying around");

        Assert.Equal(folders.Persistent + "/AssetBundles/dll/hotfix", record.GetAssetBundlePath("dll/hotfix"));
        Assert.Equal(folders.Streaming + "/AssetBundles/ui/main", record.GetAssetBundlePath("ui/main"));
        Assert.Equal(folders.Streaming + "/AssetBundles/DLL/hotfix", record.GetAssetBundlePath("DLL/hotfix"));
    }

    [Fact]
    public void CachedPathIgnoresLaterUpdatesUntilTheRecordIsLoadedAgain()
    {
        ClientData record = new();
        // Looked up before the name is listed, so the streaming path is the one that gets cached.
        string first = record.GetAssetBundlePath("dll/hotfix");

        record.UpdateBundle("dll/hotfix");
        string second = record.GetAssetBundlePath("dll/hotfix");
        record.SaveToPersistent();
        // Loading builds a new record without the old cache, so the saved name now leads to the
        // persistent root.
        string reloaded = ClientData.GetOrCreate(false).GetAssetBundlePath("dll/hotfix");

        Assert.Equal(folders.Streaming + "/AssetBundles/dll/hotfix", first);
        Assert.Same(first, second);
        Assert.Equal(folders.Persistent + "/AssetBundles/dll/hotfix", reloaded);
    }

    [Fact]
    public void CachedPathSurvivesDeleteAndAMissingFile()
    {
        ClientData record = new();
        record.UpdateBundle("dll/hotfix");
        string first = record.GetAssetBundlePath("dll/hotfix");

        record.DeleteBundle("dll/hotfix");

        Assert.Equal(folders.Persistent + "/AssetBundles/dll/hotfix", first);
        Assert.Same(first, record.GetAssetBundlePath("dll/hotfix"));
    }

    [Fact]
    public void RepeatedLookupAllocatesNothing()
    {
        ClientData record = new();
        // The first lookup builds and caches the string, so it has to happen before the allocation
        // count is taken.
        record.GetAssetBundlePath("dll/hotfix");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            record.GetAssetBundlePath("dll/hotfix");

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
