/*
 * Checks how DataFolders normalises paths assigned to it and how Reset restores its defaults. The
 * folders are static state, so they are reset before and after each test, and the overrides point
 * into a temporary folder.
 */
using Tidewell.Engine.Tests.Bundles;

namespace Tidewell.Engine.Tests.Folders;

public sealed class DataFoldersTests : IDisposable
{
    private readonly TempFolder temp = new();

    public DataFoldersTests() => DataFolders.Reset();

    public void Dispose()
    {
        DataFolders.Reset();
        temp.Dispose();
    }

    [Fact]
    public void OverridesAreAbsoluteWithForwardSlashesAndNoTrailingSeparator()
    {
        string persistent = Path.Combine(temp.Path, "persistent") + Path.DirectorySeparatorChar;

        DataFolders.PersistentData = persistent;
        DataFolders.StreamingAssets = Path.GetPathRoot(temp.Path)!;

        Assert.Equal(Path.Combine(temp.Path, "persistent").Replace('\\', '/'), DataFolders.PersistentData);
        // The test never creates this folder, so DataFolders has to.
        Assert.True(Directory.Exists(DataFolders.PersistentData));
        // A root keeps its trailing separator, since "/" without it would be an empty path.
        Assert.Equal(Path.GetPathRoot(temp.Path)!.Replace('\\', '/'), DataFolders.StreamingAssets);
    }

    [Fact]
    public void ResetGivesTheDefaultsBack()
    {
        DataFolders.StreamingAssets = temp.Path;
        DataFolders.ProjectData = temp.Path;

        DataFolders.Reset();

        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets").Replace('\\', '/'), DataFolders.StreamingAssets);
        Assert.EndsWith("/Assets", DataFolders.ProjectData);
        // The default project folder must sit beside the solution file, so this test needs to run
        // inside a source checkout.
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(DataFolders.ProjectData)!, "Tidewell.slnx")));
    }
}
