namespace Tidewell.Shell.Tests.Patch;

/// <summary>What interrupted saves and downloads leave is removed at the next start: our files only, in our folders only.</summary>
public sealed class PatchDebrisTests : IDisposable
{
    private readonly PatchFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Fact]
    public void OnlyOurTemporaryFilesInsideOurFoldersAreRemoved()
    {
        string hash = new('a', 64);
        string[] ours =
        [
            "persistent/AssetBundles/ClientData.x1b2c3d4.e5f.tmp",
            "persistent/AssetBundles/ui/main.0abcdefg.hij.tmp",
            $"persistent/PatchStaging/{hash}.part",
        ];
        string[] others =
        [
            "persistent/AssetBundles/ClientData",
            "persistent/AssetBundles/notes.tmp",
            "persistent/AssetBundles/ui/main.ABCDEFGH.IJK.tmp",
            $"persistent/PatchStaging/{new string('b', 64)}.part",
            "persistent/saves/slot.x1b2c3d4.e5f.tmp",
            "streaming/AssetBundles/ClientData.x1b2c3d4.e5f.tmp",
        ];
        foreach (string f in ours.Concat(others)) folders.Write(f, "");
        // A staging file with bytes in it is a download to resume, not debris.
        File.WriteAllText(Path.Combine(folders.Root, others[3]), "partial");

        PatchDebris.Sweep();

        Assert.Equal(ours.Length, PatchDebris.LastRemoved);
        foreach (string f in ours) Assert.False(File.Exists(Path.Combine(folders.Root, f)), f);
        foreach (string f in others) Assert.True(File.Exists(Path.Combine(folders.Root, f)), f);
    }
}
