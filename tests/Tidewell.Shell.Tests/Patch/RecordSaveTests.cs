/*
 * Checks that saving a patch record either replaces the file as a whole or leaves the target as it
 * was. The tests save real PatchData and ClientData records below a PatchFolders, whose
 * constructor points the global DataFolders at a fresh temporary folder, so it has to exist before
 * SaveToPersistent runs. Failures are forced by a missing folder, by text that cannot be written
 * and at the final rename, and the folder is then inspected for leftovers.
 */
namespace Tidewell.Shell.Tests.Patch;

public sealed class RecordSaveTests : IDisposable
{
    private readonly PatchFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Fact]
    public void ClientDataSaveMakesTheFolderWherePatchDataSaveFails()
    {
        string path = folders.Root + "/new/deeper/ClientData";

        Assert.Throws<DirectoryNotFoundException>(() => new PatchData().Save(path));
        Assert.False(Directory.Exists(folders.Root + "/new"));

        // PatchFolders makes only the persistent folder itself, so AssetBundles can only come from
        // this save.
        new ClientData().SaveToPersistent();
        Assert.True(File.Exists(folders.Persistent + "/AssetBundles/ClientData"));
    }

    [Fact]
    public void SaveThatFailsWhileWritingLeavesTheOldFileWholeAndNoTemporaryFile()
    {
        string path = folders.Persistent + "/PatchData";
        new PatchData { Build = "old", Bundles = [new BundleData { Name = "a" }] }.Save(path);
        byte[] before = File.ReadAllBytes(path);
        // A control character cannot be written as XML: the writer throws after part of the document is out.
        PatchData broken = new() { Build = "new", Bundles = [new BundleData { Name = "ok" }, new BundleData { Name = "bad\u0001" }] };

        Assert.Throws<ArgumentException>(() => broken.Save(path));

        Assert.Equal(before, File.ReadAllBytes(path));
        // Listing the whole folder catches a leftover temporary file under whatever name it was
        // given.
        Assert.Equal([path], Directory.GetFiles(folders.Persistent).Select(p => p.Replace('\\', '/')));
    }

    [Fact]
    public void SaveThatFailsAtTheRenameLeavesTheTargetAndCleansUp()
    {
        // A folder where the record file should be: the rename over it fails even for root.
        Directory.CreateDirectory(folders.Persistent + "/AssetBundles/ClientData/inside");

        Assert.ThrowsAny<IOException>(() => new ClientData().SaveToPersistent());

        Assert.True(Directory.Exists(folders.Persistent + "/AssetBundles/ClientData/inside"));
        Assert.Equal(["ClientData"], Directory.GetFileSystemEntries(folders.Persistent + "/AssetBundles").Select(Path.GetFileName));
    }

    [Fact]
    public void SuccessfulSaveReplacesTheWholeContent()
    {
        ClientData big = new();
        for (int i = 0; i < 50; i++)
            big.UpdateBundle("bundle/" + i);
        big.SaveToPersistent();

        // This record has no bundles, so its file is shorter than the one before; a tail left from
        // the fifty bundles would spoil the read below.
        new ClientData { IsObsolete = true }.SaveToPersistent();

        ClientData back = ClientData.GetOrCreate(true);
        Assert.True(back.IsObsolete);
        Assert.Empty(back.Bundles);
    }
}
